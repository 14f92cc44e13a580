#!/usr/bin/env bash
# Runs the built Player in a real window under Xvfb, lets it draw a number of frames, writes a
# screenshot, and fails when the PNG is missing or blank (every pixel the same colour).
#   bash scripts/screenshot.sh [OUT.png] [extra Player options...]
# FRAMES (default 30) and CONFIGURATION (default Release) may be set in the environment.
set -u
cd "$(dirname "$0")/.."
out=${1:-out/screenshot.png}
[ $# -gt 0 ] && shift
frames=${FRAMES:-30}
configuration=${CONFIGURATION:-Release}
player=src/Player/bin/$configuration/net10.0/Player.dll

fail() { echo "screenshot: $*" >&2; exit 1; }

[ -f "$player" ] || fail "$player is missing; build it first: dotnet build src/Player -c $configuration"

# What a fresh machine may lack: the virtual X server and the Mesa software GL libraries.
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
libdir=/usr/lib/$(uname -m)-linux-gnu
for pair in libGL.so.1:libgl1 libGLX_mesa.so.0:libglx-mesa0 dri/swrast_dri.so:libgl1-mesa-dri \
            libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 libXi.so.6:libxi6 libXcursor.so.1:libxcursor1 \
            libXinerama.so.1:libxinerama1; do
  [ -e "$libdir/${pair%%:*}" ] || need+=("${pair#*:}")
done
if [ ${#need[@]} -gt 0 ]; then
  echo "screenshot: installing ${need[*]}"
  apt-get update -qq >/dev/null 2>&1
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null 2>&1 \
    || fail "could not install: ${need[*]}"
fi

mkdir -p "$(dirname "$out")"
out=$(cd "$(dirname "$out")" && pwd)/$(basename "$out")
rm -f "$out"

export LIBGL_ALWAYS_SOFTWARE=1
timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$player" --screenshot "$out" --frames "$frames" "$@"
rc=$?
[ "$rc" -eq 0 ] || fail "the Player exited with code $rc"
[ -s "$out" ] || fail "no screenshot was written to $out"

# Decode the PNG with the standard library only and count its colours.
python3 - "$out" <<'PY' || exit 1
import struct, sys, zlib

path = sys.argv[1]
with open(path, "rb") as f:
    data = f.read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit(f"screenshot: {path} is not a PNG file")
pos, idat, header = 8, [], None
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IHDR":
        header = struct.unpack(">IIBBBBB", body)
    elif kind == b"IDAT":
        idat.append(body)
    elif kind == b"IEND":
        break
    pos += 12 + length
width, height, depth, colour, _, _, interlace = header
channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour)
if depth != 8 or channels is None or interlace != 0:
    sys.exit(f"screenshot: unexpected PNG layout (depth {depth}, colour type {colour}, interlace {interlace})")
raw = zlib.decompress(b"".join(idat))
stride = width * channels
prev = bytearray(stride)
colours = set()
for y in range(height):
    start = y * (stride + 1)
    kind = raw[start]
    line = bytearray(raw[start + 1:start + 1 + stride])
    if kind == 1:
        for i in range(channels, stride):
            line[i] = (line[i] + line[i - channels]) & 0xFF
    elif kind == 2:
        for i in range(stride):
            line[i] = (line[i] + prev[i]) & 0xFF
    elif kind == 3:
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            line[i] = (line[i] + ((left + prev[i]) >> 1)) & 0xFF
    elif kind == 4:
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
            line[i] = (line[i] + pred) & 0xFF
    elif kind != 0:
        sys.exit(f"screenshot: bad PNG filter {kind} on row {y}")
    if len(colours) < 2:
        colours.update(bytes(line[i:i + channels]) for i in range(0, stride, channels))
    prev = line
if len(colours) < 2:
    sys.exit(f"screenshot: {path} is blank ({width}x{height}, every pixel the same colour)")
print(f"screenshot: {path} ({width}x{height}) has content")
PY
