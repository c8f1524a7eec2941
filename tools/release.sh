#!/usr/bin/env bash
# Builds the packages a player downloads, one archive per platform, into OUT_DIR:
#
#   tools/release.sh OUT_DIR [RID ...]      (default: linux-x64 win-x64 osx-arm64)
#
#   fivefold-VERSION-linux-x64.tar.gz   the game's folder with a desktop entry and its icon
#   fivefold-VERSION-win-x64.zip        the game's folder with Fivefold.exe and its icon
#   fivefold-VERSION-osx-arm64.zip      Fivefold.app (unsigned: see the README)
#
# Each is self-contained (no .NET on the player's machine), compiled ahead of time (ReadyToRun) and
# trimmed where that is safe (see src/Game/Game.csproj), with the Raylib library of its platform
# only. VERSION comes from Directory.Build.props. The runtime packs of the other platforms come
# from NuGet on the first build.
set -euo pipefail
out_arg="${1:?usage: tools/release.sh OUT_DIR [RID ...]}"
shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
repo="$(cd "$(dirname "$0")/.." && pwd)"
for rid in "${rids[@]}"; do
  case "$rid" in
    win-*|osx-*) command -v zip >/dev/null || { echo "release: the $rid package is a zip: install zip (apt-get install zip)"; exit 1; } ;;
  esac
done
mkdir -p "$out_arg"
out="$(cd "$out_arg" && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version="$(dotnet msbuild "$repo/src/Game/Game.csproj" -getProperty:Version -nologo | tr -d '[:space:]')"
[ -n "$version" ] || { echo "release: no version in Directory.Build.props"; exit 1; }
icons="$repo/src/Game/Assets/Icon"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT

publish_once() { # RID DIR
  # The ahead-of-time compiler has been seen to stop for good (every thread waiting, no CPU) on a
  # loaded machine; a publish that takes far longer than the usual minute is stopped (with the
  # compilers it started: timeout signals its whole process group) and tried again.
  timeout --kill-after=10 "${RELEASE_PUBLISH_TIMEOUT:-600}" \
    dotnet publish "$repo/src/Game/Game.csproj" -c Release -r "$1" --self-contained true \
    -p:PublishReadyToRun=true -p:ReleaseTrimmed=true -p:DebugType=None -p:DebugSymbols=false \
    -v quiet -nologo -o "$2" >"$stage/publish-$1.log" 2>&1
}

publish() { # RID DIR
  local code=0
  publish_once "$1" "$2" || code=$?
  if [ "$code" -eq 124 ] || [ "$code" -eq 137 ]; then
    echo "release: the $1 publish did not finish in time; trying it once more"
    code=0; publish_once "$1" "$2" || code=$?
  fi
  [ "$code" -eq 0 ] || { cat "$stage/publish-$1.log"; echo "release: the $1 publish failed (exit $code)"; exit 1; }
  # Only the natives of this platform: a self-contained publish already picks them, and this
  # says so loudly if that ever changes.
  if [ -d "$2/runtimes" ]; then echo "release: $1 carries natives of other platforms in runtimes/"; exit 1; fi
}

for rid in "${rids[@]}"; do
  name="fivefold-$version-$rid"
  case "$rid" in
    linux-*)
      dir="$stage/$name"
      publish "$rid" "$dir"
      cp "$icons/fivefold-256.png" "$dir/fivefold.png"
      cat >"$dir/fivefold.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Fivefold
Comment=Swap and merge numbers on a 5 x 5 board
Exec=Fivefold
Icon=fivefold
Terminal=false
Categories=Game;LogicGame;
StartupWMClass=Fivefold
EOF
      cat >"$dir/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds Fivefold to the desktop's menu for this user, pointing at this folder (run it again after
# moving the folder; delete the two files it names to take it out again).
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/fivefold.png" "$icons/fivefold.png"
sed "s|^Exec=.*|Exec=\"$here/Fivefold\"|" "$here/fivefold.desktop" >"$apps/fivefold.desktop"
echo "added $apps/fivefold.desktop and $icons/fivefold.png"
EOF
      chmod +x "$dir/install-desktop-entry.sh" "$dir/Fivefold"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-*)
      dir="$stage/$name"
      publish "$rid" "$dir"
      # The icon inside Fivefold.exe needs the SDK's resource step, which runs only on Windows
      # (Game.csproj sets it there); here it goes beside the program.
      cp "$icons/fivefold.ico" "$dir/fivefold.ico"
      (cd "$stage" && zip -qr -9 "$out/$name.zip" "$name")
      ;;
    osx-*)
      app="$stage/$name/Fivefold.app"
      mkdir -p "$app/Contents/Resources"
      publish "$rid" "$app/Contents/MacOS"
      cp "$icons/fivefold.icns" "$app/Contents/Resources/fivefold.icns"
      cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Fivefold</string>
  <key>CFBundleExecutable</key><string>Fivefold</string>
  <key>CFBundleIconFile</key><string>fivefold.icns</string>
  <key>CFBundleIdentifier</key><string>com.fivefold.merge</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Fivefold</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
      chmod +x "$app/Contents/MacOS/Fivefold"
      (cd "$stage/$name" && zip -qry -9 "$out/$name.zip" Fivefold.app)
      ;;
    *) echo "release: no package layout for '$rid' (linux-*, win-*, osx-*)"; exit 2 ;;
  esac
  echo "$(du -h "$out/$name".* | cut -f1)  $(basename "$out/$name".*)"
done
