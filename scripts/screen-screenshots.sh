#!/usr/bin/env bash
# The sample game's screen after the road, at 800x600 and 1280x720, one screenshot per page:
#   bash scripts/screen-screenshots.sh [OUT_FOLDER]
# Fails when the layout test finds a station's text cut, hidden or too small (at 800x600, 1280x720 and
# 1920x1080 on the recording canvas), or when a screenshot is missing or blank. FRAMES (default 600, about
# ten seconds: the road has run by then) and CONFIGURATION (default Release) may be set in the environment.
set -u
cd "$(dirname "$0")/.."
out=${1:-out}
configuration=${CONFIGURATION:-Release}
export FRAMES=${FRAMES:-600} CONFIGURATION=$configuration
mkdir -p "$out"
rc=0

dotnet test tests/Client.Tests -c "$configuration" --no-build --nologo -v q \
  --filter 'FullyQualifiedName~Client.Tests.Startup.ScreenLayoutTests' > "$out/screen-layout-test.log" 2>&1 \
  || { echo "screen: the layout test failed (see $out/screen-layout-test.log)" >&2; tail -n 30 "$out/screen-layout-test.log" >&2; rc=1; }

for size in 800x600 1280x720; do
  width=${size%x*}
  height=${size#*x}
  page=1
  pages=1
  while [ "$page" -le "$pages" ]; do
    log="$out/screen-$size-page$page.log"
    if ! bash scripts/screenshot.sh "$out/screen-$size-page$page.png" \
        --set window.width="$width" --set window.height="$height" --set game.screenPage="$page" > "$log" 2>&1; then
      echo "screen: $size page $page failed (see $log)" >&2
      tail -n 5 "$log" >&2
      rc=1
      break
    fi
    tail -n 1 "$log"
    # The screen logs how many pages its layout needs whenever that changes; the last count holds.
    counted=$(grep -oE "\[StartupScreen\] ${width}x${height}: [0-9]+ page" "$log" | tail -n 1 | grep -oE '[0-9]+ page' | grep -oE '[0-9]+')
    [ -n "$counted" ] && pages=$counted
    page=$((page + 1))
  done
done
exit $rc
