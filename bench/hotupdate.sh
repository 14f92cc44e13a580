#!/usr/bin/env bash
# The hot-update benchmarks against nginx on loopback: the whole update through UDownload, the resource
# module, the download module, curl (the baseline) and aria2c over the same 2,000 files / 200 MB, then the
# deep check against find | xargs md5sum; ends with the wall and CPU ratios. Then the fresh-process rounds:
# each product run a new process under the Player's runtime settings, interleaved with curl and aria2c
# (and, for one 200 MiB file, curl with one transfer and with 16 ranges); medians and ratios.
# Not part of CI's tests.
# --fresh-only skips the BenchmarkDotNet suites; RUNS=N sets the fresh rounds (default 7).
# Other arguments go to BenchmarkDotNet (e.g. --filter '*DeepCheck*').
set -euo pipefail
cd "$(dirname "$0")/.."
missing=0
for tool in curl aria2c md5sum xargs python3; do
    if ! command -v "$tool" > /dev/null; then
        echo "hotupdate.sh: $tool is missing${tool/aria2c/ (apt-get install -y aria2)}" >&2
        missing=1
    fi
done
if [ ! -x /usr/sbin/nginx ] && ! command -v nginx > /dev/null; then
    echo "hotupdate.sh: nginx is missing" >&2
    missing=1
fi
[ "$missing" -eq 0 ] || exit 1

out=out/bench-hotupdate
rm -rf "$out"
mkdir -p "$out/results"
fresh_only=0
if [ "${1:-}" = "--fresh-only" ]; then
    fresh_only=1
    shift
fi

# The fresh runs take the Player's runtime configuration.
dotnet build src/Player -c Release --nologo -v q > /dev/null
dotnet build bench/Bench -c Release --nologo -v q > /dev/null
if [ "$fresh_only" -eq 0 ]; then
    filters=(--filter '*ResourceUpdateBenchmarks*' '*DeepCheckBenchmarks*')
    [ "$#" -gt 0 ] && filters=()
    dotnet run -c Release --no-build --project bench/Bench -- "${filters[@]}" --artifacts "$out" "$@"
fi

python3 - "$out/results" <<'PY'
import csv, glob, os, sys
for report in sorted(glob.glob(os.path.join(sys.argv[1], "*-report.csv"))):
    with open(report, newline="") as f:
        rows = list(csv.DictReader(f))
    if not rows or "CPU ratio" not in rows[0]:
        continue
    base = next((r["Method"] for r in rows if r.get("CPU ratio", "").strip() == "1.00"), "the baseline")
    print(f"\n{os.path.basename(report).split('-report')[0].removeprefix('Bench.')} (against {base}):")
    for r in rows:
        extra = (f"\n{'':29}main thread {r.get('Main B/frame', '-')} B/frame over {r.get('Frames', '-')} download frames ({r.get('Alloc frames', '-')} allocating);"
                 f" {r.get('Before ms', '-')} ms before the download, {r.get('Download ms', '-')} ms downloading, {r.get('After ms', '-')} ms after"
                 if r.get("Main B/frame", "-") not in ("-", "") else "")
        print(f"  {r.get('Method', '-'):<27} wall {r.get('Mean', '-'):>11}  ratio {r.get('Ratio', '-'):>5}   CPU {r.get('CPU s', '-'):>5} s  ratio {r.get('CPU ratio', '-'):>5}   {r.get('MB/s', '-'):>5} MB/s{extra}")
PY

echo
dotnet bench/Bench/bin/Release/net10.0/Bench.dll --fresh --runs "${RUNS:-7}" --out "$out/results/fresh-processes.txt" | sed -n '/^Fresh processes/,$p'
