#!/usr/bin/env bash
# Window check of the hot update: on a fresh data folder the sample game downloads the newer content
# from the embedded CDN (a slowed CDN shows the progress bar mid-download), a full run ends updated
# with the Assets station showing the downloaded bundles' newer text and image, and a run after it finds
# the content up to date and starts with them.
#   bash scripts/hotupdate-screenshots.sh [OUT_DIR]
set -u
cd "$(dirname "$0")/.."
outdir=${1:-out}
mkdir -p "$outdir"
slow=$(mktemp -d)
state=$(mktemp -d)
trap 'rm -rf "$slow" "$state"' EXIT

shot() { # name, data folder, frames, extra options...
  local name=$1 dir=$2 frames=$3; shift 3
  FRAMES=$frames bash scripts/screenshot.sh "$outdir/hotupdate-$name.png" --set app.persistentPath="$dir" "$@" >"$dir/$name.log" 2>&1 \
    || { cat "$dir/$name.log" >&2; echo "hotupdate screenshots: the $name run failed" >&2; exit 1; }
}

outcome() { # name, data folder, expected "ok code"
  grep -q "\[HotUpdateStation\] $3" "$2/$1.log" \
    || { grep HotUpdate "$2/$1.log" >&2; echo "hotupdate screenshots: the $1 run did not end with $3" >&2; exit 1; }
}

assets() { # name, data folder: the Assets station drew the downloaded bundles
  grep -qF "[AssetsStation] title: $newer_title" "$2/$1.log" \
    && grep -qF "[AssetsStation] ui.bundle, art.bundle: read-write" "$2/$1.log" \
    || { grep AssetsStation "$2/$1.log" >&2; echo "hotupdate screenshots: the $1 run did not show the downloaded bundles" >&2; exit 1; }
}

newer_title=$(tr -d '\n' < content/hotupdate/next-assets/title.txt)
shot downloading "$slow" 90 --set services.cdnThrottle=2000
grep -q "\[HotUpdateStation\]" "$slow/downloading.log" \
  && { echo "hotupdate screenshots: the slowed run had already finished" >&2; exit 1; }
shot updated "$state" 200
outcome updated "$state" "True 0"
assets updated "$state"
shot current "$state" 200
outcome current "$state" "True -2"
assets current "$state"
echo "hotupdate screenshots: mid-download, updated with the newer bundles, then up to date"
