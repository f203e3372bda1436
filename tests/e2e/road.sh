# The road itself, step after step (sourced by walk.sh).

step "main menu"
wait_scene MainMenu 120
wait_widget MessageButton
menu=$(shot main-menu)

step "message box"
click MessageButton
wait_widget CloseButton
box=$(wait_change "$menu" message-box)

step "message box closes"
click CloseButton
until_true 20 bash -c "! python3 -c \"import json,sys; d=json.load(open('$LAYOUT')); sys.exit(0 if any(w['name']=='CloseButton' for w in d['widgets']) else 1)\""
wait_change "$box" menu-again >/dev/null
