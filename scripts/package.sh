#!/usr/bin/env bash
# Builds the self-contained linux-x64 archive dist/splotch-linux-x64.tar.gz: the program compiled
# ahead of time (no .NET needed where it runs), the content beside it, the font, an icon and a
# desktop entry. Unpack it anywhere and run ./Splotch; ./install-desktop-entry.sh adds it to the menu.
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
if ! command -v rsvg-convert >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then apt-get update && DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends librsvg2-bin
  else sudo apt-get update && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends librsvg2-bin; fi
fi

name=splotch-linux-x64
stage=dist/$name
rm -rf "$stage" "dist/$name.tar.gz"
mkdir -p "$stage"
dotnet publish src/Splotch -c Release -r linux-x64 --self-contained \
  -p:PublishReadyToRun=true -p:DebugType=none -o "$stage"
cp -r content "$stage/content"
mkdir -p "$stage/fonts"
cp /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf "$stage/fonts/"
cp /usr/share/doc/fonts-dejavu-core/copyright "$stage/fonts/LICENSE-DejaVu"
rsvg-convert -w 256 -h 256 -a content/sprites/hero_body.svg -o "$stage/splotch.png"
cat > "$stage/install-desktop-entry.sh" <<'ENTRY'
#!/usr/bin/env bash
# Adds Splotch to the desktop's application menu, pointing at this folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$apps"
sed -e "s|@HERE@|$here|g" "$here/splotch.desktop.in" > "$apps/splotch.desktop"
echo "Added $apps/splotch.desktop"
ENTRY
chmod +x "$stage/install-desktop-entry.sh"
cat > "$stage/splotch.desktop.in" <<'DESKTOP'
[Desktop Entry]
Type=Application
Name=Splotch
Comment=Roll, stick and jump a soft blob through timed levels
Exec=@HERE@/Splotch
Path=@HERE@
Icon=@HERE@/splotch.png
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
tar -C dist -czf "dist/$name.tar.gz" "$name"
echo "dist/$name.tar.gz ($(du -h "dist/$name.tar.gz" | cut -f1))"
