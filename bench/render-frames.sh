#!/usr/bin/env bash
# Rendered frame times of one level in the real window on a virtual screen (Xvfb, 540x960).
# usage: bench/render-frames.sh [LEVEL [extra game options...]]   e.g. bench/render-frames.sh 55 --aa msaa
# The bot plays up to the level headless first (the store then opens on it), then plays it once in
# the window with --frame-times; prints the median and 99th percentile of the frame interval and
# the median split into update / draw / present. Build first: dotnet build src/App -c Release
# FRAMES_OUT=FILE keeps the per-frame times there (one line a frame, see --frame-times).
set -euo pipefail
cd "$(dirname "$0")/.."
level=${1:-55}; shift || true
app=src/App/bin/Release/net10.0/Throwline.dll
[ -f "$app" ] || { echo "build the app first: dotnet build src/App -c Release" >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "Xvfb is needed" >&2; exit 2; }
data=$(mktemp -d); out=${FRAMES_OUT:-$(mktemp -d)/frames.txt}
if [ "$level" -gt 1 ]; then
  dotnet "$app" --headless --autoplay $((level - 1)) --data-dir "$data" >/dev/null || true
fi
display=""
for n in $(seq 150 199); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || { display=:$n; break; }; done
[ -n "$display" ] || { echo "no free display" >&2; exit 1; }
Xvfb "$display" -screen 0 540x960x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null' EXIT
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
DISPLAY=$display timeout 300 dotnet "$app" --autoplay 1 --frame-times "$out" --data-dir "$data" "$@" >/dev/null || true
python3 - "$out" "$level" <<'PY'
import sys, statistics
path, level = sys.argv[1], sys.argv[2]
lines = open(path).read().splitlines()
rows = [l.split() for l in lines if not l.startswith('#')]
rows = [r for r in rows if len(r) > 5 and r[5] == f"level={level}"][30:]  # past the level's first frames
if not rows: sys.exit("no frames of that level were recorded")
iv = sorted(float(r[1]) for r in rows)
med = lambda i: statistics.median(float(r[i]) for r in rows)
print(f"level {level}: {len(iv)} frames, interval median {statistics.median(iv):.1f} ms ({1000/statistics.median(iv):.0f} fps), "
      f"99th percentile {iv[min(len(iv)-1, int(len(iv)*0.99))]:.1f} ms; median update {med(2):.2f}, draw {med(3):.2f}, present {med(4):.2f} ms")
for l in lines:
    if l.startswith('# first playable'): print(l[2:])
PY
