#!/usr/bin/env bash
# The Linux release package on its own: built by tools/release.sh, unpacked into a clean folder
# and started from there under a virtual display with no .NET anywhere in reach (not on the PATH,
# and the SDK's folder covered by an empty one where a mount namespace can be had), first for a
# screenshot, then for the short play script (the embedded server, cash mode, the wallet).
#   .ci/package.sh OUT
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(mkdir -p "${1:?usage: .ci/package.sh OUT}" && cd "$1" && pwd)"
tools/release.sh "$out/release" linux-x64
pkg="$out/package"
rm -rf "$pkg" && mkdir -p "$pkg"
tar -C "$pkg" -xzf "$out"/release/fivefold-*-linux-x64.tar.gz
game="$(echo "$pkg"/fivefold-*-linux-x64/Fivefold)"
cp tools/scripts/ci-smoke.txt "$pkg/ci-smoke.txt"

# Every command of the system but dotnet.
bin="$out/bin-without-dotnet"
rm -rf "$bin" && mkdir -p "$bin"
for f in /usr/local/bin/* /usr/bin/* /bin/*; do
  n="$(basename "$f")"
  [ "$n" = dotnet ] || [ -e "$bin/$n" ] || ln -s "$f" "$bin/$n"
done
sdk="$(dirname "$(readlink -f "$(command -v dotnet)")")"

cat >"$out/run-package.sh" <<EOF
#!/bin/sh
# Runs inside the clean environment: fails if any dotnet can be found.
set -e
if command -v dotnet >/dev/null 2>&1; then echo "dotnet is still on the PATH"; exit 1; fi
cd "$pkg"
xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --data-dir "$out/data-package" --frames 200 --fast-start --screenshot "$out/package.png"
xvfb-run -a -s "-screen 0 1200x2000x24" "$game" --data-dir "$out/data-package-script" --fast-start \
  --window 1080x1920 --setting ad_fill_rate=0 --script "$pkg/ci-smoke.txt"
EOF
chmod +x "$out/run-package.sh"
clean_env=(env -i HOME="$out/home" PATH="$bin" LANG=C.UTF-8)
mkdir -p "$out/home"
if unshare -m true 2>/dev/null; then
  unshare -m sh -c "mount -t tmpfs tmpfs '$sdk' && exec \"\$@\"" sh "${clean_env[@]}" "$out/run-package.sh"
else
  echo "package: no mount namespace here; the SDK is only kept off the PATH"
  "${clean_env[@]}" "$out/run-package.sh"
fi
python3 .ci/check_png.py "$out/package.png"
python3 .ci/check_png.py "$pkg/ci-wallet.png"
echo "package run passed: $(du -h "$out"/release/*.tar.gz | cut -f1) $(basename "$out"/release/*.tar.gz)"
