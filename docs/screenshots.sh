#!/bin/bash
# Remakes the screenshots in docs/: the menu, a fight, the settings, the records, and the field's: a wave on the first level, a wave on the fourth, and an
# air strike called in by its card's key and a press on the field. Each run plays the same seed at
# a fixed frame time through scripted input (level-up cards taken with the 1 key), so the pictures
# come out the same every time. Needs Xvfb; run from anywhere.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build -c Release "$root/src/Squadline.Desktop" >/dev/null
game="$root/src/Squadline.Desktop/bin/Release/net10.0/Squadline.Desktop.dll"

keys() { for f in 100 200 300 400 600 800 1000 1200; do echo "{\"frame\":$f,\"key\":\"1\"}"; done; }
keys > "$work/wave.jsonl"
{
  keys
  # press the first ability card's key, then hold the pointer up the road and let go over the enemies
  echo '{"frame":640,"key":"1"}'
  echo '{"frame":645,"pointer":[700,330],"held":true}'
  echo '{"frame":650,"pointer":[720,290]}'
  echo '{"frame":655,"pointer":[720,290],"released":true}'
} | sort -t: -k2 -n > "$work/strike.jsonl"

shot() { # name difficulty frames script squad
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad "$5" --difficulty "$2" --input "$4" \
    --screenshot "$root/docs/$1.png" --frames "$3" --frame-time 0.0166667 --seed 1 --data-dir "$work/data_$1"
}
shot field_wave_d0 0 900 "$work/wave.jsonl" Trooper:Penetrator,Medic:Empower,Scout:Longshot
shot field_wave_d3 3 820 "$work/wave.jsonl" Bruiser:Bulletproof,Engineer:Shieldwall,Scout:Longshot
shot field_air_strike 2 718 "$work/strike.jsonl" Scout:Strike,Medic:Empower,Trooper:Penetrator
# the menu as a new player first sees it, and a fight played by autoplay
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --seed 1 --frame-time 0.0166667 --data-dir "$work/data_menu" \
  --frames 60 --screenshot "$root/docs/menu.png"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --seed 1 --frame-time 0.0166667 --data-dir "$work/data_fight" \
  --squad Trooper:Penetrator,Medic:Empower,Scout:Longshot --autoplay --frames 1500 --screenshot "$root/docs/fight.png"
# the shop after wave 1 (the first level-up taken with key 3 and the strike dropped), a level-up's cards,
# and the end screen of a run at difficulty 3 that autoplay loses (at 0.1 s frames, so it ends sooner)
scripted() { # name squad frames script [more options]
  local name="$1" squad="$2" frames="$3" script="$4"; shift 4
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad "$squad" --input "$root/docs/input/$script" "$@" \
    --screenshot "$root/docs/$name.png" --frames "$frames" --frame-time 0.0166667 --seed 1 --data-dir "$work/data_$name"
}
scripted shop Engineer:Minefield,Medic:Empower,Scout:Strike 2300 shop.jsonl
scripted levelup Engineer:Minefield,Medic:Empower,Scout:Strike 395 levelup.jsonl
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad Trooper:Penetrator,Medic:Empower,Scout:Longshot --difficulty 3 \
  --autoplay --screenshot "$root/docs/end.png" --frames 2760 --frame-time 0.1 --seed 1 --data-dir "$work/data_end"
# the settings screen (a volume dragged, a key being bound) and the Records panel over four runs played by
# autoplay (their dates set to one moment, so the picture comes out the same)
printf '%s\n' '{"frame":30,"key":"Escape"}' '{"frame":40,"pointer":[640,314],"held":true,"released":true}' \
  '{"frame":50,"pointer":[560,198],"held":true}' '{"frame":52,"pointer":[520,198]}' '{"frame":54,"released":true}' \
  '{"frame":60,"pointer":[885,245],"held":true,"released":true}' > "$work/settings.jsonl"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --squad Trooper:Penetrator,Medic:Empower,Scout:Longshot --input "$work/settings.jsonl" \
  --screenshot "$root/docs/settings.png" --frames 70 --frame-time 0.0166667 --seed 1 --data-dir "$work/data_settings"
dotnet "$game" --headless --autoplay --runs 4 --difficulty 1 --frame-time 0.1 --seed 1 --data-dir "$work/data_records" >/dev/null
sed -i 's/"date":"[^"]*"/"date":"2027-01-02T20:00:00+00:00"/' "$work/data_records/runs.jsonl"
printf '%s\n' '{"frame":40,"pointer":[360,660],"held":true,"released":true}' '{"frame":50,"pointer":[700,161],"held":true,"released":true}' \
  > "$work/records.jsonl"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --input "$work/records.jsonl" --screenshot "$root/docs/records.png" \
  --frames 60 --frame-time 0.0166667 --seed 1 --data-dir "$work/data_records"
echo "written: docs/settings.png docs/records.png docs/menu.png docs/shop.png docs/levelup.png docs/end.png docs/fight.png docs/field_wave_d0.png docs/field_wave_d3.png docs/field_air_strike.png"
