#!/usr/bin/env bash
# Makes the game a player can download: self-contained folders (no .NET SDK or runtime needed)
# with the icon, and on Linux a desktop entry, each packed into an archive.
#   tools/package.sh [linux|windows|all]      (default: all)
# Writes dist/zorvak-linux-x64/ and dist/zorvak-linux-x64.tar.gz,
#        dist/zorvak-win-x64/   and dist/zorvak-win-x64.zip.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

which=${1:-all}
case "$which" in linux|windows|all) ;; *) echo "usage: $0 [linux|windows|all]" >&2; exit 2 ;; esac
dist=$PWD/dist
mkdir -p "$dist"

publish() {
    local rid=$1 out=$dist/zorvak-$1
    rm -rf "$out"
    dotnet publish desktop/Zorvak.Desktop.csproj -c Release -r "$rid" --self-contained true \
        -p:DebugType=none -p:GenerateDocumentationFile=false -o "$out" -nologo -v quiet
    cp desktop/icon/zorvak.png "$out/zorvak.png"
    cp README.md "$out/README.md"
}

linux() {
    publish linux-x64
    local out=$dist/zorvak-linux-x64
    chmod +x "$out/zorvak"
    # A desktop entry needs absolute paths: this writes one for wherever the folder was unpacked.
    cat > "$out/install-desktop-entry.sh" <<'SH'
#!/usr/bin/env sh
# Adds Zorvak to the desktop's application menu, pointing at this folder.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$apps"
sed -e "s|@DIR@|$here|g" "$here/zorvak.desktop" > "$apps/zorvak.desktop"
echo "added $apps/zorvak.desktop"
SH
    chmod +x "$out/install-desktop-entry.sh"
    cat > "$out/zorvak.desktop" <<'DESKTOP'
[Desktop Entry]
Type=Application
Name=Zorvak
Comment=Drive and walk through a small city
Comment[ru]=Катайся и гуляй по небольшому городу
Exec=@DIR@/zorvak
Path=@DIR@
Icon=@DIR@/zorvak.png
Terminal=false
Categories=Game;Simulation;
DESKTOP
    tar -C "$dist" -czf "$dist/zorvak-linux-x64.tar.gz" zorvak-linux-x64
    echo "$dist/zorvak-linux-x64.tar.gz"
}

windows() {
    publish win-x64
    rm -f "$dist/zorvak-win-x64.zip"
    (cd "$dist" && python3 -m zipfile -c zorvak-win-x64.zip zorvak-win-x64/)
    echo "$dist/zorvak-win-x64.zip"
}

case "$which" in
    linux) linux ;;
    windows) windows ;;
    all) linux; windows ;;
esac
