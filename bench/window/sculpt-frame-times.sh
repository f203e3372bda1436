#!/usr/bin/env bash
# Frame times of the editor in a real window under Xvfb, in one run: idle first, then sculpting
# continuously with the largest brush (a held drag circling over the planet). The app's --stats
# lines (every 2 s) are printed with the phase they fall in.
#   bench/window/sculpt-frame-times.sh [idle seconds] [sculpt seconds]
set -euo pipefail
cd "$(dirname "$0")/../.."
IDLE=${1:-12}
SCULPT=${2:-14}
dotnet build src/Planetsmith -c Release -nologo -v q >/dev/null
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

xvfb-run -a -s "-screen 0 1920x1200x24" bash -s "$WORK" "$IDLE" "$SCULPT" <<'INNER'
set -euo pipefail
work=$1 idle=$2 sculpt=$3
dotnet src/Planetsmith/bin/Release/net10.0/Planetsmith.dll --scene ModiScene --stats --layout-dump "$work/layout.json" \
  --exit-after $((idle + sculpt + 12)) >"$work/app.log" 2>&1 &
app=$!
until grep -q '"DotSlider"' "$work/layout.json" 2>/dev/null; do sleep 0.2; kill -0 $app; done
win=$(xdotool search --name Planetsmith | head -1)
# real pointer events at screen positions: a button sent to a window (xdotool --window) is a synthetic
# event, which the editor's held-button reading does not see, so the drag would sculpt nothing
eval "$(xdotool getwindowgeometry --shell "$win")"
# the widget's rect is x, y, width, height in window pixels from the top left
rect() { python3 -c "import json,sys; w=[w for w in json.load(open('$work/layout.json'))['widgets'] if w['name']=='$1'][0]['rect']; print(*[int(v) for v in w])"; }
read -r sx sy sw sh < <(rect DotSlider)
xdotool mousemove $((X + sx + sw - 2)) $((Y + sy + sh / 2)) click 1
read -r W H < <(python3 -c "import json; print(*json.load(open('$work/layout.json'))['screen'])")
xdotool mousemove $((X + W / 2)) $((Y + H / 2))
sleep 1
echo "idle from $(date +%T.%N | cut -c1-12)" >>"$work/phases"
sleep "$idle"
echo "sculpt from $(date +%T.%N | cut -c1-12)" >>"$work/phases"
xdotool mousedown 1
end=$((SECONDS + sculpt))
while ((SECONDS < end)); do
  for a in 0 1 2 3 4 5 6 7; do
    python3 -c "import math; print(int($X + $W/2 + $W/8*math.cos($a*math.pi/4)), int($Y + $H/2 + $W/8*math.sin($a*math.pi/4)))" |
      { read -r x y; xdotool mousemove "$x" "$y"; }
    sleep 0.1
  done
done
xdotool mouseup 1
echo "done at $(date +%T.%N | cut -c1-12)" >>"$work/phases"
wait $app || true
cat "$work/phases"
grep "stats:" "$work/app.log"
# the mean of each figure over the stats lines wholly inside a phase (a line covers the 2 s before it)
python3 - "$work/phases" "$work/app.log" <<'SUMMARY'
import re, sys
def secs(t):
    h, m, s = t.split(":")
    return int(h) * 3600 + int(m) * 60 + float(s)
marks = {l.split()[0]: secs(l.split()[-1]) for l in open(sys.argv[1])}
phases = {"idle": (marks["idle"], marks["sculpt"]), "sculpt": (marks["sculpt"], marks["done"])}
lines = [(secs(m.group(1)), float(m.group(2)), float(m.group(3)), float(m.group(4)))
         for m in re.finditer(r"^(\S+) info: Stats\[0\] stats: ([\d.]+) fps, frame p50 ([\d.]+) ms, p99 ([\d.]+) ms", open(sys.argv[2]).read(), re.M)]
for name, (a, b) in phases.items():
    inside = [l for l in lines if l[0] - 2.05 >= a and l[0] <= b]
    if not inside:
        print(f"{name}: no stats line wholly inside"); continue
    n = len(inside)
    print(f"{name}: {n} lines, {sum(l[1] for l in inside)/n:.1f} fps, p50 {sum(l[2] for l in inside)/n:.1f} ms, p99 {sum(l[3] for l in inside)/n:.1f} ms")
SUMMARY
INNER
