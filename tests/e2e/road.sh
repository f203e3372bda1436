# The road of a planet, step after step (sourced by walk.sh): options, sculpting, registration
# (which logs in), a save the gallery cannot take, a save, the user's gallery, the planet view and back, then exit.
USER_ID="walker$RANDOM"
PASSWORD="secret$RANDOM"

step "main menu"
wait_scene MainMenu 180
wait_widget CreateButton 120
menu=$(shot main-menu)

step "options screen"
click CreateButton
wait_scene CreateOption
wait_widget GoGameButton
options=$(wait_change "$menu" options)

step "ocean off"
sea=$(rect_of ToggleSea)
click ToggleSea
options=$(wait_change "$options" ocean-off $sea)

step "three satellites"
count=$(rect_of SatteleteInput)
click_at SatteleteSlider 80
options=$(wait_change "$options" satellites $count)

step "next texture"
preview=$(rect_of PlanetTexImage)
click PlanetNext
options=$(wait_change "$options" texture $preview)

step "editor"
click GoGameButton
wait_scene ModiScene
wait_widget SaveButton 120
editor=$(wait_change "$options" editor)

read -r SW SH < <(python3 -c "import json; d=json.load(open('$LAYOUT')); print(*d['screen'])")
CX=$((SW / 2)) CY=$((SH / 2))
BAND="$((CX - 160)) $((CY - 60)) 320 120"

step "raise a hill"
sleep 1
before=$(shot before-hill)
drag $((CX - 120)) "$CY" $((CX + 120)) "$CY"
MIN_CHANGED_PIXELS=800 editor=$(wait_change "$before" hill $BAND)

step "lake tool"
lake=$(rect_of LakeButton)
click LakeButton
editor=$(wait_change "$editor" lake-tool $lake)

step "dig a lake"
LOW="$((CX - 160)) $((CY + 40)) 320 120"
drag $((CX - 120)) $((CY + 100)) $((CX + 120)) $((CY + 100))
MIN_CHANGED_PIXELS=800 editor=$(wait_change "$editor" lake $LOW)

step "leaving with strokes asks first"
click MainMenuButton
wait_widget KeepEditingButton
asked=$(wait_change "$editor" leave-question)
click KeepEditingButton
wait_gone KeepEditingButton
scene_is ModiScene || fail "keep editing left the editor"

step "escape asks too, and escape again keeps editing"
xdotool key --window "$WID" Escape
wait_widget KeepEditingButton
xdotool key --window "$WID" Escape
wait_gone KeepEditingButton
scene_is ModiScene || fail "escape left the editor"
editor=$(wait_change "$asked" kept-editing)

step "save asks for a login"
click SaveButton
wait_widget IdField
login=$(wait_change "$editor" login)

step "register, which logs in"
click RegisterButton
wait_widget InputID
type_into InputID "$USER_ID"
type_into InputPW "$PASSWORD"
register=$(shot register-typed)
click RegisterButton
wait_gone InputID
wait_widget CloseButton
registered=$(wait_change "$register" registered)
click CloseButton

step "a save the gallery cannot take keeps the planet"
wait_widget TitleField
type_into TitleField "My walk planet"
titled=$(shot titled)
gallery_down
click SaveTitleButton
# the message box over the editor, whose panel is back
wait_widget CloseButton
failed=$(wait_change "$titled" save-failed)
scene_is ModiScene || fail "a failed save left the editor"
click CloseButton
wait_widget SaveButton
kept=$(wait_change "$failed" planet-kept)

step "title and save, the gallery back"
gallery_up
click SaveButton
wait_widget SaveTitleButton
click SaveTitleButton

step "the user's gallery lists the planet"
wait_scene Gallary 120
wait_widget Button_0_0 120
# the one planet of this user fills the first card with its picture, writer and title; the next stays empty
WAIT_SECONDS=90 gallery=$(wait_filled Button_0_0 Button_1_0)

step "planet view"
click Button_0_0
wait_gone Button_0_0 90
view=$(wait_change "$gallery" planet-view)

step "a drag turns the planet and keeps the view"
drag $((CX - 150)) "$CY" $((CX + 150)) $((CY - 60))
view=$(wait_change "$view" planet-turned)
sleep 0.5
absent Button_0_0 || fail "a drag returned to the list"

step "a tap returns to the list"
sleep 1
xdotool mousemove --window "$WID" "$CX" "$CY" mousedown 1 sleep 0.08 mouseup 1
wait_widget Button_0_0 60
list=$(wait_change "$view" back-to-list)

step "main menu again"
click MainMenuButton
wait_scene MainMenu
wait_widget ExitButton 120
menu=$(wait_change "$list" menu-again)

step "exit"
click ExitButton
until_exit() { ! kill -0 "$APP_PID" 2>/dev/null; }
end=$((SECONDS + 30))
while ! until_exit; do ((SECONDS < end)) || fail "the program did not exit"; sleep 0.2; done
wait "$APP_PID"; code=$?
((code == 0)) || fail "the program exited with $code"
APP_PID=

step "the gallery database holds the planet"
python3 - "$OUT/data" "$USER_ID" <<'PY' || fail "no saved planet of $USER_ID in the gallery database"
import glob, sqlite3, sys
dbs = glob.glob(sys.argv[1] + "/**/gallery.db", recursive=True)
assert dbs, "no gallery.db"
db = sqlite3.connect(dbs[0])
rows = db.execute("SELECT title, length(vertices), shot FROM planets WHERE writer = ?", (sys.argv[2],)).fetchall()
assert len(rows) == 1 and rows[0][0] == "My walk planet" and rows[0][1] > 4, rows
shot = db.execute("SELECT length(data) FROM screenshots WHERE name = ?", (rows[0][2],)).fetchone()
assert shot and shot[0] > 1000, shot
print("walk: saved planet found:", rows[0][0], rows[0][1], "vertex bytes")
PY
