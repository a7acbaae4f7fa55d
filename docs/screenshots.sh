#!/bin/bash
# Remakes the screenshots in docs/: the menu, a fight, a level-up, the shop, the end card, the settings,
# the records, and the field's: a wave on the first level, a wave on the fourth, and an air strike.
# Each run plays the same seed at a fixed frame time, through scripted input (level-up cards taken
# with the 1 key, the menu's buttons clicked) or the autoplayer, so the pictures come out the same
# every time; the scripts wait on screens that wait for the player, so a retuned record moves no
# picture off its moment. Needs Xvfb; run from anywhere.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build -c Release "$root/src/Squadline.Desktop" >/dev/null
game="$root/src/Squadline.Desktop/bin/Release/net10.0/Squadline.Desktop.dll"

keys() { for f in 100 200 300 400 600 800 1000 1200; do echo "{\"frame\":$f,\"key\":\"1\"}"; done; }
keys > "$work/wave.jsonl"

shot() { # name difficulty frames script squad
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad "$5" --difficulty "$2" --input "$4" \
    --screenshot "$root/docs/$1.png" --frames "$3" --frame-time 0.0166667 --seed 1 --data-dir "$work/data_$1"
}
shot field_wave_d0 0 900 "$work/wave.jsonl" Trooper:Penetrator,Medic:Empower,Scout:Longshot
shot field_wave_d3 3 820 "$work/wave.jsonl" Bruiser:Bulletproof,Engineer:Shieldwall,Scout:Longshot
# an air strike the autoplayer calls in on the densest group of enemies: a first run finds the frame
# of its first blast that catches an enemy (the log's diagnostics), the second shows the rocket coming down just before it
strike_run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad Scout:Strike,Medic:Empower,Trooper:Penetrator --difficulty 2 \
  --autoplay --frame-time 0.0166667 --seed 1 --data-dir "$work/data_strike_$1" "${@:2}"; }
strike_run probe --dev --frames 6000 >/dev/null
blast=$(grep 'caught [1-9]' "$work/data_strike_probe/squadline.log" | grep -o 'the blast on frame [0-9]*' | grep -o '[0-9]*$' | head -1)
strike_run shot --frames "$((blast - 5))" --screenshot "$root/docs/field_air_strike.png"
# the menu as a new player first sees it, and a fight played by autoplay
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --seed 1 --frame-time 0.0166667 --data-dir "$work/data_menu" \
  --frames 60 --screenshot "$root/docs/menu.png"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --seed 1 --frame-time 0.0166667 --data-dir "$work/data_fight" \
  --squad Trooper:Penetrator,Medic:Empower,Scout:Longshot --autoplay --frames 1500 --screenshot "$root/docs/fight.png"
# A level-up's cards: the first level-up waits for a choice, so a frame well after it shows them.
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad Trooper:Penetrator,Medic:Empower,Scout:Longshot \
  --screenshot "$root/docs/levelup.png" --frames 1500 --frame-time 0.0166667 --seed 1 --data-dir "$work/data_levelup"
# The first shop: every level-up taken with key 1 until it opens; it waits for the player.
for f in $(seq 100 100 2800); do echo "{\"frame\":$f,\"key\":\"1\"}"; done > "$work/shop.jsonl"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad Trooper:Penetrator,Medic:Empower,Scout:Longshot --input "$work/shop.jsonl" \
  --screenshot "$root/docs/shop.png" --frames 3200 --frame-time 0.0166667 --seed 1 --data-dir "$work/data_shop"
# The end card of a run autoplay loses on the seventh level (at 0.1 s frames, so it ends sooner): the run is
# played once to learn its length, then again to a frame in the seconds its card shows.
end_run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad Trooper:Penetrator,Medic:Empower,Scout:Longshot \
  --difficulty 6 --autoplay --frame-time 0.1 --seed 1 --data-dir "$work/data_end_$1" "${@:2}"; }
end_run probe >/dev/null
frames=$(grep -o 'window run ended after [0-9]* frames' "$work/data_end_probe/squadline.log" | grep -o '[0-9]*' | tail -1)
end_run shot --frames "$((frames - 15))" --screenshot "$root/docs/end.png"
# The settings screen, opened from the menu's own button.
printf '%s\n' '{"frame":30,"pointer":[329,670],"held":true,"released":true}' > "$work/settings.jsonl"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --input "$work/settings.jsonl" \
  --screenshot "$root/docs/settings.png" --frames 45 --frame-time 0.0166667 --seed 1 --data-dir "$work/data_settings"
# The Records panel over four runs played by autoplay (their dates set to one moment, so the picture
# comes out the same), with the newest run's chart.
dotnet "$game" --headless --autoplay --runs 4 --difficulty 1 --frame-time 0.1 --seed 1 --data-dir "$work/data_records" >/dev/null
sed -i 's/"date":"[^"]*"/"date":"2027-01-02T20:00:00+00:00"/' "$work/data_records/runs.jsonl"
printf '%s\n' '{"frame":40,"pointer":[203,670],"held":true,"released":true}' > "$work/records.jsonl"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --input "$work/records.jsonl" --screenshot "$root/docs/records.png" \
  --frames 60 --frame-time 0.0166667 --seed 1 --data-dir "$work/data_records"
echo "written: docs/settings.png docs/records.png docs/menu.png docs/shop.png docs/levelup.png docs/end.png docs/fight.png docs/field_wave_d0.png docs/field_wave_d3.png docs/field_air_strike.png"
