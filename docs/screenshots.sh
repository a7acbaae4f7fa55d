#!/bin/sh
# Regenerates the README's pictures with the game's own --screenshot, in a 1280x720 window under Xvfb.
set -e
cd "$(dirname "$0")/.."
dotnet build src/Squadline.Desktop -c Release >/dev/null
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project src/Squadline.Desktop -- \
  --seed 1 --frame-time 0.0166667 --data-dir "$(mktemp -d)" "$@"; }
run --frames 60 --screenshot docs/menu.png
run --squad "Trooper:Penetrator,Medic:Empower,Scout:Longshot" --autoplay --frames 1500 --screenshot docs/fight.png
