#!/bin/bash
# Makes the downloads in dist/:
#   Squadline-VERSION-linux-x64.tar.gz  the natively compiled game (no .NET needed on the player's
#                                        machine), its window library, the records and fonts, README,
#                                        LICENSE, an icon and a .desktop file, in one folder;
#   Squadline-VERSION-win-x64.zip       the game for Windows with the .NET runtime inside, when the
#                                        Windows runtime packs can be restored here.
# VERSION is the tag on the commit (a leading "v" dropped), else the commit's short hash (with
# "-dirty" when the working tree has changes). Run from anywhere; needs the .NET SDK, and for the
# Linux build the native compiler package and a C toolchain (as the ordinary build does).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"

if tag="$(git describe --tags --exact-match 2>/dev/null)"; then
  version="${tag#v}"
else
  version="$(git rev-parse --short HEAD)"
  git diff --quiet HEAD -- 2>/dev/null || version="$version-dirty"
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p dist
project=src/Squadline.Desktop/Squadline.Desktop.csproj
common=(-c Release -p:InformationalVersion="$version" -p:IncludeSourceRevisionInInformationalVersion=false --nologo -v q)

# Linux: the same native compilation the ordinary build makes, into a folder of its own.
linux="Squadline-$version-linux-x64"
echo "building $linux"
dotnet publish "$project" "${common[@]}" -r linux-x64 -p:SquadlineNativeInner=true -p:SquadlineReadyToRun=false \
  -o "$work/publish-linux"
out="$work/$linux"
mkdir -p "$out"
cp "$work/publish-linux/Squadline.Desktop" "$out/Squadline"
cp "$work/publish-linux/"*.so "$out/"
cp -r "$work/publish-linux/assets" "$out/assets"
cp README.md LICENSE "$out/"
cp build/release/squadline.desktop "$out/squadline.desktop"
dotnet run --project build/release/IconExport.csproj -c Release -- "$out/squadline.png" 256 >/dev/null
chmod +x "$out/Squadline"
tar -czf "dist/$linux.tar.gz" -C "$work" "$linux"
echo "written: dist/$linux.tar.gz"

# Windows: no native compiler for Windows runs here, so the game goes with its own .NET runtime.
windows="Squadline-$version-win-x64"
echo "building $windows"
if dotnet publish "$project" "${common[@]}" -r win-x64 --self-contained -p:SquadlineNative=false -p:SquadlineReadyToRun=false \
     -o "$work/$windows" 2>"$work/win.log"; then
  mv "$work/$windows/Squadline.Desktop.exe" "$work/$windows/Squadline.exe"
  cp README.md LICENSE "$work/$windows/"
  cp "$out/squadline.png" "$work/$windows/"
  rm -f "dist/$windows.zip"
  (cd "$work" && zip -qr "$root/dist/$windows.zip" "$windows")
  echo "written: dist/$windows.zip"
else
  echo "no Windows build here (the Windows runtime packs could not be restored):" >&2
  tail -n 5 "$work/win.log" >&2
fi
