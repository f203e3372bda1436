# Helpers for driving the real window as a person would: widgets are found in the app's layout dump,
# every step waits for what a person would see and keeps its screenshot.
# Needs: OUT (artefact folder), LAYOUT (the app's --layout-dump file), WID (the window id), DISPLAY.

WALK_PID=$$
STEP_NO=0
STEP="start"
IMPORT=/usr/bin/import
COMPARE=/usr/bin/compare

step() {
  STEP_NO=$((STEP_NO + 1))
  STEP=$1
  echo "walk: step $STEP_NO: $STEP"
}

fail() {
  local shot
  shot=$(printf '%s/%02d-%s-failed.png' "$OUT" "$STEP_NO" "${STEP// /_}")
  "$IMPORT" -window "$WID" "$shot" 2>/dev/null || true
  echo "walk: FAILED at step $STEP_NO ($STEP): $* (screenshot $shot, app log $OUT/app.log)" >&2
  # a failure inside $(...) must stop the whole walk, not just that subshell
  kill -TERM "$WALK_PID"
  exit 1
}

# shot NAME: a screenshot of the window as a test artefact; prints its path.
shot() {
  local path
  path=$(printf '%s/%02d-%s.png' "$OUT" "$STEP_NO" "$1")
  "$IMPORT" -window "$WID" "$path" 2>/dev/null || fail "could not take a screenshot"
  echo "$path"
}

# layout QUERY...: asks the layout dump (python3, since the file is JSON).
layout() {
  python3 - "$LAYOUT" "$@" <<'PY'
import json, sys
path, what = sys.argv[1], sys.argv[2]
try:
    with open(path) as f:
        doc = json.load(f)
except (OSError, ValueError):
    sys.exit(1)
if what == "scene":
    print(doc["scene"]); sys.exit(0)
name = sys.argv[3]
for w in doc["widgets"]:
    if w["name"] == name and (what != "centre" or w["interactable"]):
        x, y, width, height = w["rect"]
        if what == "centre":
            print(int(x + width / 2), int(y + height / 2))
        else:
            print(int(x), int(y), int(width), int(height))
        sys.exit(0)
sys.exit(1)
PY
}

# until SECONDS CMD...: runs CMD every 0.2 s until it succeeds, or fails the step.
until_true() {
  local seconds=$1; shift
  local end=$((SECONDS + seconds))
  while ! "$@" >/dev/null 2>&1; do
    ((SECONDS < end)) || fail "timed out after ${seconds}s waiting for: $*"
    kill -0 "$APP_PID" 2>/dev/null || fail "the program has exited"
    sleep 0.2
  done
}

scene_is() { [[ $(layout scene) == "$1" ]]; }

wait_scene() { until_true "${2:-60}" scene_is "$1"; }

wait_widget() { until_true "${2:-60}" layout centre "$1"; }

# click WIDGET: moves to the widget's centre and clicks as a person does (the button held a moment).
click() {
  wait_widget "$1"
  local xy
  xy=$(layout centre "$1")
  xdotool mousemove --window "$WID" ${xy% *} ${xy#* } mousedown 1 sleep 0.08 mouseup 1
  park
}

# park: the pointer off every widget, so a hover tint is not taken for the click's effect.
park() { sleep 0.3; xdotool mousemove --window "$WID" 2 2; }

# drag X1 Y1 X2 Y2: the left button held along a line, in window pixels.
drag() {
  local x1=$1 y1=$2 x2=$3 y2=$4 i
  xdotool mousemove --window "$WID" "$x1" "$y1" mousedown 1
  for i in $(seq 1 20); do
    xdotool mousemove --window "$WID" $((x1 + (x2 - x1) * i / 20)) $((y1 + (y2 - y1) * i / 20))
    sleep 0.05
  done
  xdotool mouseup 1
}

# differs A B [X Y W H]: true when the two screenshots differ in the region (the whole picture by default):
# more than MIN_CHANGED_PIXELS pixels, by default 30 in a region (a digit that changes) and 200 in the whole.
differs() {
  local a=$1 b=$2 crop=() min=${MIN_CHANGED_PIXELS:-200}
  if (($# == 6)); then crop=(-crop "${5}x${6}+${3}+${4}" +repage); min=${MIN_CHANGED_PIXELS:-30}; fi
  local n
  n=$("$COMPARE" -metric AE -fuzz 8% \( "$a" "${crop[@]}" \) \( "$b" "${crop[@]}" \) null: 2>&1) || true
  n=${n%% *}
  [[ $n =~ ^[0-9.e+]+$ ]] && (( $(printf '%.0f' "$n") > min ))
}

# wait_change BEFORE NAME [X Y W H]: screenshots until the region differs from BEFORE; prints the new shot.
wait_change() {
  local before=$1 name=$2; shift 2
  local end=$((SECONDS + ${WAIT_SECONDS:-60})) now
  while :; do
    now=$(shot "$name")
    differs "$before" "$now" "$@" && { echo "$now"; return; }
    ((SECONDS < end)) || fail "the screen did not change ($name)"
    sleep 0.3
  done
}

absent() { ! layout rect "$1"; }

# wait_gone WIDGET: until the widget has left the screen.
wait_gone() { until_true "${2:-60}" absent "$1"; }

# rect_of WIDGET: "X Y W H" of the widget, for a region to compare.
rect_of() { until_true 60 layout rect "$1"; layout rect "$1"; }

# click_at WIDGET FRACTION: a click along the widget's width (a slider's value), at mid height.
click_at() {
  local r
  r=($(rect_of "$1"))
  xdotool mousemove --window "$WID" $((r[0] + r[2] * $2 / 100)) $((r[1] + r[3] / 2)) mousedown 1 sleep 0.08 mouseup 1
  park
}

# type_into WIDGET TEXT: focuses an input field and types as a keyboard does.
type_into() {
  click "$1"
  sleep 0.2
  xdotool type --delay 60 "$2"
}

# unlike SHOT X1 Y1 X2 Y2 W H: true when the W × H regions at (X1, Y1) and (X2, Y2) of one screenshot differ.
unlike() {
  local n
  n=$("$COMPARE" -metric AE -fuzz 8% \( "$1" -crop "${6}x${7}+${2}+${3}" +repage \) \
    \( "$1" -crop "${6}x${7}+${4}+${5}" +repage \) null: 2>&1) || true
  n=${n%% *}
  [[ $n =~ ^[0-9.e+]+$ ]] && (( $(printf '%.0f' "$n") > ${MIN_CHANGED_PIXELS:-500} ))
}

# wait_filled NAME EMPTY: screenshots until widget NAME looks unlike the empty widget EMPTY of the same size.
wait_filled() {
  local a b now end=$((SECONDS + ${WAIT_SECONDS:-60}))
  a=($(rect_of "$1")); b=($(rect_of "$2"))
  while :; do
    now=$(shot "$1-filled")
    unlike "$now" "${a[0]}" "${a[1]}" "${b[0]}" "${b[1]}" "${a[2]}" "${a[3]}" && { echo "$now"; return; }
    ((SECONDS < end)) || fail "$1 still looks like the empty $2"
    sleep 0.5
  done
}
