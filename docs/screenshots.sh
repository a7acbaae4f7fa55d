#!/bin/sh
# Regenerates the README's pictures with the game's own --screenshot, in a 1280x720 window under Xvfb.
set -e
cd "$(dirname "$0")/.."
dotnet build src/Squadline.Desktop -c Release >/dev/null
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Squadline.Desktop -- \
  --seed 1 --frame-time 0.0166667 --data-dir "$(mktemp -d)" "$@"; }
run --frames 60 --screenshot docs/menu.png
run --squad "Trooper:Penetrator,Medic:Empower,Scout:Longshot" --autoplay --frames 1500 --screenshot docs/fight.png
# The shop after wave 1 (the first level-up taken with key 3 and the strike dropped), a level-up's cards,
# and the end screen of a lost run at difficulty 3 (each level-up taken with key 1, the shop left with its button).
run --squad "Engineer:Minefield,Medic:Empower,Scout:Strike" --input docs/input/shop.jsonl --frames 2100 --screenshot docs/shop.png
run --squad "Engineer:Minefield,Medic:Empower,Scout:Strike" --input docs/input/levelup.jsonl --frames 200 --screenshot docs/levelup.png
run --squad "Trooper:Penetrator,Medic:Empower,Scout:Longshot" --difficulty 3 --input docs/input/end.jsonl --frames 2640 --screenshot docs/end.png
