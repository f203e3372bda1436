#!/usr/bin/env bash
# The whole road of a planet in a real window, driven with real mouse and keyboard events only:
# a fresh virtual display, the app with its embedded gallery on a free port, widgets found from the
# app's layout dump, every step waiting for what a person would see. Screenshots stay in OUT.
# Usage: tests/e2e/walk.sh [OUT]   (the app must be built in Release)
set -uo pipefail
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
OUT=${1:-$(mktemp -d /tmp/planetsmith-walk.XXXXXX)}
mkdir -p "$OUT"
LAYOUT=$OUT/layout.json
APP_DLL=$ROOT/src/Planetsmith/bin/Release/net10.0/Planetsmith.dll
[[ -f $APP_DLL ]] || { echo "walk: build the app first (dotnet build -c Release)"; exit 1; }
# shellcheck source=tests/e2e/lib.sh
source "$ROOT/tests/e2e/lib.sh"

APP_PID= XVFB_PID=
cleanup() {
  [[ -n $APP_PID ]] && kill "$APP_PID" 2>/dev/null
  [[ -n $XVFB_PID ]] && kill "$XVFB_PID" 2>/dev/null
  wait 2>/dev/null
}
trap cleanup EXIT
trap 'exit 1' TERM

# A display of its own, numbered by Xvfb itself so parallel runs cannot collide.
exec 3< <(Xvfb -displayfd 1 -screen 0 1080x1920x24 -nolisten tcp 2>"$OUT/xvfb.log")
XVFB_PID=$!
read -r -t 30 DISPLAY_NO <&3 || { echo "walk: Xvfb did not start"; cat "$OUT/xvfb.log"; exit 1; }
export DISPLAY=:$DISPLAY_NO

# The gallery's database and the app's files go to a folder of this run, not the user's.
export XDG_DATA_HOME=$OUT/data XDG_CACHE_HOME=$OUT/cache
PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet "$APP_DLL" --root-url "http://127.0.0.1:$PORT" --layout-dump "$LAYOUT" >"$OUT/app.log" 2>&1 &
APP_PID=$!

step "window opens"
WID=
for _ in $(seq 1 300); do
  WID=$(xdotool search --sync --onlyvisible --pid "$APP_PID" 2>/dev/null | head -1) && [[ -n $WID ]] && break
  kill -0 "$APP_PID" 2>/dev/null || fail "the program exited before its window opened"
  sleep 0.2
done
[[ -n $WID ]] || fail "no window"

source "$ROOT/tests/e2e/road.sh"

echo "walk: passed ($STEP_NO steps, screenshots in $OUT)"
