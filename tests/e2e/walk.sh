#!/usr/bin/env bash
# The whole road of a planet in a real window, driven with real mouse and keyboard events only:
# a fresh virtual display, the gallery service on a free port (a process of its own, so the walk can take it
# away and bring it back), widgets found from the app's layout dump, every step waiting for what a person
# would see. Screenshots stay in OUT.
# Usage: tests/e2e/walk.sh [OUT]   (the app must be built in Release)
set -uo pipefail
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
OUT=${1:-$(mktemp -d /tmp/planetsmith-walk.XXXXXX)}
mkdir -p "$OUT"
LAYOUT=$OUT/layout.json
APP_DLL=$ROOT/src/Planetsmith/bin/Release/net10.0/Planetsmith.dll
GALLERY_DLL=$ROOT/src/Planetsmith.Gallery/bin/Release/net10.0/Planetsmith.Gallery.dll
[[ -f $APP_DLL && -f $GALLERY_DLL ]] || { echo "walk: build the app first (dotnet build -c Release)"; exit 1; }
# shellcheck source=tests/e2e/lib.sh
source "$ROOT/tests/e2e/lib.sh"

APP_PID= XVFB_PID= GALLERY_PID=
cleanup() {
  [[ -n $APP_PID ]] && kill "$APP_PID" 2>/dev/null
  [[ -n $GALLERY_PID ]] && kill "$GALLERY_PID" 2>/dev/null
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
mkdir -p "$OUT/data/Planetsmith"

# gallery_up: starts the service on PORT over the run's database and waits until it listens.
gallery_up() {
  dotnet "$GALLERY_DLL" --urls "http://127.0.0.1:$PORT" --sqlite "$OUT/data/Planetsmith/gallery.db" >>"$OUT/gallery.log" 2>&1 &
  GALLERY_PID=$!
  local end=$((SECONDS + 60))
  until python3 -c "import urllib.request as u; u.urlopen('http://127.0.0.1:$PORT/health', timeout=2)" >/dev/null 2>&1; do
    ((SECONDS < end)) || { echo "walk: the gallery did not start"; cat "$OUT/gallery.log"; exit 1; }
    kill -0 "$GALLERY_PID" 2>/dev/null || { echo "walk: the gallery exited"; cat "$OUT/gallery.log"; exit 1; }
    sleep 0.2
  done
}

# gallery_down: stops the service and waits until it is gone.
gallery_down() {
  kill "$GALLERY_PID" 2>/dev/null
  wait "$GALLERY_PID" 2>/dev/null
  GALLERY_PID=
}

gallery_up
dotnet "$APP_DLL" --root-url "http://127.0.0.1:$PORT" --no-embedded-gallery --layout-dump "$LAYOUT" >"$OUT/app.log" 2>&1 &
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
