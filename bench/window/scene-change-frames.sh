#!/usr/bin/env bash
# The longest frame of each scene change in a real window under Xvfb, from the app's --stats lines
# (every 2 s) and its per-phase lines for the frames of a change, with the load average beside them.
# The walk: start -> main menu -> options -> editor -> main menu -> gallery -> main menu, a few idle
# seconds between changes so that each falls in stats lines of its own.
#   bench/window/scene-change-frames.sh
# APP=path/to/Planetsmith.dll runs another build (to compare with an earlier one in the same sitting);
# without it the tree is built and run.
set -euo pipefail
cd "$(dirname "$0")/../.."
if [ -z "${APP:-}" ]; then
  dotnet build src/Planetsmith -c Release -nologo -v q >/dev/null
  APP=src/Planetsmith/bin/Release/net10.0/Planetsmith.dll
fi
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

xvfb-run -a -s "-screen 0 1920x1200x24" bash -s "$WORK" "$APP" <<'INNER'
set -euo pipefail
work=$1 app=$2
# a data folder of its own: no draft of an earlier run is offered on the menu; a gallery of its own on a
# free port, not one another program runs on the usual one
port=$(python3 -c "import socket; s=socket.socket(); s.bind(('127.0.0.1', 0)); print(s.getsockname()[1])")
XDG_DATA_HOME=$work/data dotnet "$app" --root-url "http://127.0.0.1:$port" --stats --layout-dump "$work/layout.json" >"$work/app.log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true' EXIT
loads() { grep -c "scene '$1' loaded" "$work/app.log" || true; }
until [ "$(loads MainMenu)" -ge 1 ]; do sleep 0.2; kill -0 $pid; done
echo "change start MainMenu $(date +%T.%3N)" >"$work/marks"
sleep 4
win=$(xdotool search --name Planetsmith | head -1)
rect() { python3 -c "import json; w=[w for w in json.load(open('$work/layout.json'))['widgets'] if w['name']=='$1'][0]['rect']; print(*[int(v) for v in w])"; }
# press a widget of the screen shown, then wait for the scene it leads to
change() {
  local widget=$1 scene=$2 before
  before=$(loads "$scene")
  until grep -q "\"$widget\"" "$work/layout.json" 2>/dev/null; do sleep 0.2; kill -0 $pid; done
  read -r x y w h < <(rect "$widget")
  echo "change $widget $scene $(date +%T.%3N)" >>"$work/marks"
  xdotool mousemove --window "$win" $((x + w / 2)) $((y + h / 2)) click 1
  until [ "$(loads "$scene")" -gt "$before" ]; do sleep 0.2; kill -0 $pid; done
  # away from the widgets and the planet
  xdotool mousemove --window "$win" 5 5
  sleep 4
}
change CreateButton CreateOption
change GoGameButton ModiScene
change MainMenuButton MainMenu
change GlobalGallaryButton Gallary
change MainMenuButton MainMenu
kill $pid
wait $pid || true
INNER
python3 - "$WORK/app.log" "$WORK/marks" "$(cut -d' ' -f1-3 /proc/loadavg)" <<'SUMMARY'
import re, sys
def secs(t):
    h, m, s = t.split(":")
    return int(h) * 3600 + int(m) * 60 + float(s)
log = [(secs(m.group(1)), m.group(2)) for m in re.finditer(r"^(\d\d:\d\d:\d\d\.\d+) info: (.*)$", open(sys.argv[1]).read(), re.M)]
marks = [l.split() for l in open(sys.argv[2]).read().splitlines()]
start = log[0][0]
for i, (_, widget, scene, at) in enumerate(marks):
    t0 = start if widget == "start" else secs(at)
    loaded = next(t for t, line in log if t >= t0 and f"scene '{scene}' loaded" in line)
    # the stats line that covers the first frames after the load is written within 2 s of them
    until = min(loaded + 2.2, secs(marks[i + 1][3]) if i + 1 < len(marks) else 1e9)
    stats = [float(m.group(1)) for t, line in log if t0 <= t <= until for m in [re.search(r"stats: .* max ([\d.]+) ms", line)] if m]
    phases = [line for t, line in log if t0 <= t <= until and re.search(r"scene '.*' (build steps|not shown yet|frame \d)", line)]
    print(f"{'start' if widget == 'start' else widget} -> {scene}: longest frame {max(stats):.1f} ms (stats lines {', '.join(f'{s:.0f}' for s in stats)})")
    for p in phases:
        print("    " + re.sub(r"^Engine\[0\] ", "", p))
print(f"load average {sys.argv[3]}")
SUMMARY
