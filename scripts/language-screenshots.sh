#!/usr/bin/env bash
# Window check of the language menu: screenshots of the sample screen in English and in Chinese must
# differ, and a run started afterwards without a choice must come up in the saved language (Chinese).
#   bash scripts/language-screenshots.sh [OUT_DIR]
set -u
cd "$(dirname "$0")/.."
outdir=${1:-out}
mkdir -p "$outdir"
state=$(mktemp -d)
trap 'rm -rf "$state"' EXIT

shot() { # name, extra options...
  local name=$1; shift
  FRAMES=${FRAMES:-40} bash scripts/screenshot.sh "$outdir/language-$name.png" --set app.persistentPath="$state" "$@" >"$state/$name.log" 2>&1 \
    || { cat "$state/$name.log" >&2; echo "language screenshots: the $name run failed" >&2; exit 1; }
}

shot en --set game.language=en
shot cn --set game.language=cn
shot restart
cmp -s "$outdir/language-en.png" "$outdir/language-cn.png" \
  && { echo "language screenshots: English and Chinese screens are identical" >&2; exit 1; }
grep -q '\[LanguageStation\] language cn ' "$state/restart.log" \
  || { echo "language screenshots: the restarted run did not start in the saved language" >&2; exit 1; }
echo "language screenshots: en and cn differ; the restart kept cn"
