#!/usr/bin/env bash
# Builds the releases a player installs: one self-contained archive per platform (no .NET needed on
# the player's machine) in artifacts/releases/, outside git. Each holds the game with its font and
# art generator inside and raylib's native library for that platform. The icon files come from the
# freshly built Linux game itself (--write-icons): the PNG files and a desktop entry go into the
# Linux archive, the .ico into the Windows executable, the .icns into the macOS app bundle.
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/releases
work=artifacts/publish
project=src/Nebulark.Desktop/Nebulark.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version -nologo | tr -d '[:space:]')
version_code=$(dotnet msbuild "$project" -getProperty:VersionCode -nologo | tr -d '[:space:]')
rm -rf "$work" && mkdir -p "$out" "$work"
icons="$PWD/$work/icons"

declare -A native=([linux-x64]=libraylib.so [win-x64]=raylib.dll [osx-x64]=libraylib.dylib [osx-arm64]=libraylib.dylib)

# publish RID DIR [MSBUILD-PROPERTY…]
publish() {
  local rid=$1 dir=$2
  echo "publishing $rid"
  dotnet publish "$project" -c Release -r "$rid" --self-contained \
    -p:DebugType=None -p:GenerateDocumentationFile=false "${@:3}" -o "$dir" -nologo -v quiet
  if [ ! -f "$dir/${native[$rid]}" ]; then
    echo "error: $rid has no ${native[$rid]}" >&2
    exit 1
  fi
}

# Linux first: its game paints the icons the other platforms are built with.
dir="$work/linux-x64/Nebulark-$version"
publish linux-x64 "$dir"
"$dir/Nebulark" --write-icons "$icons" >/dev/null
mkdir -p "$dir/icons" && cp -r "$icons/hicolor" "$dir/icons/"
cp README.md "$dir/README.md"
cp scripts/release/nebulark.desktop "$dir/nebulark.desktop"
cp scripts/release/install-linux.sh "$dir/install.sh"
chmod +x "$dir/install.sh"
tar -C "$(dirname "$dir")" -czf "$out/Nebulark-$version-linux-x64.tar.gz" "$(basename "$dir")"

# Windows: a windowed program (no console) with the game's icon in the executable.
dir="$work/win-x64/Nebulark-$version"
publish win-x64 "$dir" "-p:ApplicationIcon=$icons/nebulark.ico"
cp README.md "$dir/README.md"
rm -f "$out/Nebulark-$version-win-x64.zip"
(cd "$(dirname "$dir")" && zip -qr "$OLDPWD/$out/Nebulark-$version-win-x64.zip" "$(basename "$dir")")

# macOS: Nebulark.app, which the player double-clicks (or drags into Applications), beside the README.
for rid in osx-x64 osx-arm64; do
  dir="$work/$rid/Nebulark-$version"
  app="$dir/Nebulark.app/Contents"
  publish "$rid" "$app/MacOS"
  mkdir -p "$app/Resources"
  cp "$icons/nebulark.icns" "$app/Resources/nebulark.icns"
  sed -e "s/@VERSION@/$version/" -e "s/@VERSION_CODE@/$version_code/" scripts/release/Info.plist > "$app/Info.plist"
  printf 'APPL????' > "$app/PkgInfo"
  cp README.md "$dir/README.md"
  tar -C "$(dirname "$dir")" -czf "$out/Nebulark-$version-$rid.tar.gz" "$(basename "$dir")"
done
ls -l "$out"
