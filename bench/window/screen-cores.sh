#!/usr/bin/env bash
# Processor use and frame times of one screen in a real window under Xvfb, from the app's --stats
# lines (every 2 s), with the load average beside them. The first lines (start-up, scene load) are
# left out of the mean.
#   bench/window/screen-cores.sh SCREEN [seconds]
# SCREEN: MainMenu, CreateOption, Gallary, ModiScene (idle), or Moons (the editor with an ocean and
# four moons, chosen on the options screen). APP=path/to/Planetsmith.dll runs another build (to
# compare with an earlier one in the same sitting); without it the tree is built and run.
set -euo pipefail
cd "$(dirname "$0")/../.."
SCREEN=${1:?screen}
SECONDS_RUN=${2:-12}
if [ -z "${APP:-}" ]; then
  dotnet build src/Planetsmith -c Release -nologo -v q >/dev/null
  APP=src/Planetsmith/bin/Release/net10.0/Planetsmith.dll
fi
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

xvfb-run -a -s "-screen 0 1920x1200x24" bash -s "$WORK" "$APP" "$SCREEN" "$SECONDS_RUN" <<'INNER'
set -euo pipefail
work=$1 app=$2 screen=$3 secs=$4
first=$screen
[ "$screen" = Moons ] && first=CreateOption
dotnet "$app" --scene "$first" --stats --layout-dump "$work/layout.json" --exit-after $((secs + 4)) >"$work/app.log" 2>&1 &
pid=$!
if [ "$screen" = Moons ]; then
  until grep -q '"SatteleteSlider"' "$work/layout.json" 2>/dev/null; do sleep 0.2; kill -0 $pid; done
  win=$(xdotool search --name Planetsmith | head -1)
  rect() { python3 -c "import json; w=[w for w in json.load(open('$work/layout.json'))['widgets'] if w['name']=='$1'][0]['rect']; print(*[int(v) for v in w])"; }
  read -r x y w h < <(rect SatteleteSlider)
  xdotool mousemove --window "$win" $((x + w - 2)) $((y + h / 2)) click 1
  sleep 0.5
  read -r x y w h < <(rect GoGameButton)
  xdotool mousemove --window "$win" $((x + w / 2)) $((y + h / 2)) click 1
  until grep -q "scene 'ModiScene' loaded" "$work/app.log"; do sleep 0.2; kill -0 $pid; done
  # away from the planet, so the pointer sculpts nothing
  xdotool mousemove --window "$win" 5 5
fi
wait $pid || true
INNER
grep "stats:" "$WORK/app.log" | sed 's/^.*stats: //'
python3 - "$WORK/app.log" "$(cut -d' ' -f1-3 /proc/loadavg)" <<'SUMMARY'
import re, sys
lines = [tuple(float(v) for v in m.groups()) for m in re.finditer(
    r"stats: ([\d.]+) fps, frame p50 ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms, cpu ([\d.]+) cores", open(sys.argv[1]).read())]
# the last line covers a short tail; the first ones the start and the scene load
steady = lines[2:-1] if len(lines) > 4 else lines
if not steady:
    sys.exit("no stats lines")
n = len(steady)
fps, p50, p99, mx, cores = (sum(l[i] for l in steady) / n for i in range(5))
print(f"mean of {n} lines: {fps:.1f} fps, p50 {p50:.1f} ms, p99 {p99:.1f} ms, max {mx:.1f} ms, {cores:.2f} cores,"
      f" {cores * 1000 / fps:.1f} ms of processor a frame; load average {sys.argv[2]}")
SUMMARY
