#!/usr/bin/env bash
# Window check of the language menu: screenshots of the sample screen in English and in Chinese must
# differ, and a run started afterwards without a choice must come up in the saved language (Chinese).
#   bash scripts/language-screenshots.sh [OUT_DIR]
set -u
cd "$(dirname "$0")/.."
# A system language without a code ("C"), so the Player's own start choice would be the default, English.
export LANG=C.UTF-8 LC_ALL= LC_MESSAGES=
outdir=${1:-out}
mkdir -p "$outdir"
state=$(mktemp -d)
trap 'rm -rf "$state"' EXIT

shot() { # name, extra options...
  local name=$1; shift
  FRAMES=${FRAMES:-40} bash scripts/screenshot.sh "$outdir/language-$name.png" --set app.persistentPath="$state" "$@" >"$state/$name.log" 2>&1 \
    || { cat "$state/$name.log" >&2; echo "language screenshots: the $name run failed" >&2; exit 1; }
}

# The language each run applied last, as saved in its preferences ("Locale").
saved() {
  local got
  got=$(jq -r '.Locale.string // empty' "$state/preferences.json" 2>/dev/null)
  [ "$got" = "$1" ] || { echo "language screenshots: after the $2 run the saved language is '$got', not '$1'" >&2; exit 1; }
}

shot en --set game.language=en
saved en en
shot cn --set game.language=cn
saved cn cn
# No choice given: the run starts in the saved language and saves it again (the system's would be saved otherwise).
shot restart
saved cn restart
cmp -s "$outdir/language-en.png" "$outdir/language-cn.png" \
  && { echo "language screenshots: English and Chinese screens are identical" >&2; exit 1; }
echo "language screenshots: en and cn differ; the restart kept cn"
