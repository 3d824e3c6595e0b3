#!/usr/bin/env bash
# Publishes the game for players: a self-contained, trimmed, ReadyToRun build per platform, each packed with its assets,
# the licences and notices and a short README into out/release/poseshot-<version>-<rid>.(tar.gz|zip). Needs only
# the .NET SDK; the runtime packs restore from NuGet, so every platform builds on any one machine.
#   build/release.sh                    all four platforms
#   build/release.sh linux-x64 ...      only these
# Windows gets a windowed program with the icon, version resources and a DPI-aware manifest; macOS a PoseShot.app
# bundle; Linux a menu entry (poseshot.desktop) and the icon. build/check-release.sh checks the archives.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=out/release
commit=$(git rev-parse --short HEAD 2>/dev/null || echo unknown)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)
[ -n "$version" ] || version=0.0.0
mkdir -p "$out"
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')

# The runtime's own third-party notices, from the runtime pack the publish used.
runtime_notices() {
  local pack
  pack=$(find "$packages/microsoft.netcore.app.runtime.$1" -maxdepth 2 -iname 'THIRD-PARTY-NOTICES.TXT' 2>/dev/null | sort | tail -n1)
  [ -n "$pack" ] || { echo "no runtime notices found for $1" >&2; exit 1; }
  printf '\n\n.NET runtime: its third-party notices\n======================================\n\n'
  cat "$pack"
}

for rid in "${rids[@]}"; do
  name="poseshot-$version-$rid"
  stage="$out/$name"
  rm -rf "$stage"
  echo "== $name"
  publish="$stage"
  case "$rid" in osx-*) publish="$stage/PoseShot.app/Contents/MacOS" ;; esac
  dotnet publish src/PoseShot.Desktop/PoseShot.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:EnableTrimAnalyzer=false -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$publish" --nologo -v quiet
  case "$rid" in
    osx-*)
      # The bundle: the program and runtime in Contents/MacOS, the icon and the assets in Contents/Resources.
      res="$stage/PoseShot.app/Contents/Resources"
      mkdir -p "$res"
      mv "$publish/Assets" "$res/Assets"
      cp build/icon/poseshot.icns "$res/poseshot.icns"
      cat > "$stage/PoseShot.app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>PoseShot</string>
  <key>CFBundleDisplayName</key><string>PoseShot</string>
  <key>CFBundleIdentifier</key><string>io.poseshot.game</string>
  <key>CFBundleExecutable</key><string>poseshot</string>
  <key>CFBundleIconFile</key><string>poseshot.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>PoseShotCommit</key><string>$commit</string>
  <key>LSMinimumSystemVersion</key><string>14.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      ;;
    linux-*)
      cp Assets/Textures/Icon/poseshot.png "$stage/poseshot.png"
      cp build/poseshot.desktop "$stage/poseshot.desktop"
      ;;
  esac
  # The game's own licence and the font's, the notices of what ships with it, and the player's README.
  cp LICENSE "$stage/LICENSE.txt"
  cp Assets/Fonts/LICENSE.txt "$stage/LICENSE-DejaVu.txt"
  { cat build/THIRD-PARTY-NOTICES.txt; runtime_notices "$rid"; } > "$stage/THIRD-PARTY-NOTICES.txt"
  sed "s/@VERSION@/$version ($commit)/; s/@RID@/$rid/" build/PLAYER-README.txt > "$stage/README.txt"
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  case "$rid" in
    win-*) (cd "$out" && zip -qr "$name.zip" "$name") ;;
    # tar keeps the executable bits, which the macOS bundle and the Linux program need.
    *) tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
  esac
  rm -rf "$stage"
done
ls -l "$out"
