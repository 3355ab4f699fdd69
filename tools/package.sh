#!/usr/bin/env bash
# Player builds of Sumora: self-contained (no .NET needed where they run), ReadyToRun and trimmed
# (src/Sumora/Sumora.csproj trims every self-contained build), all of one version, the <Version>
# of Directory.Build.props. Each target writes into artifacts/packages/:
#
#   tools/package.sh linux     sumora-VERSION-linux-x64.tar.gz   the game's folder; run ./Sumora
#   tools/package.sh deb       sumora_VERSION_amd64.deb          /opt/sumora, /usr/bin/sumora, menu entry, icons
#   tools/package.sh windows   sumora-VERSION-win-x64.zip        Sumora.exe with the game's icon
#   tools/package.sh macos     sumora-VERSION-osx-arm64.zip      Sumora.app
#   tools/package.sh all       the four
#
# Each archive's layout is checked once it is written (tools/PackageCheck). Needs the .NET SDK,
# dpkg-deb (Debian's dpkg) and zip.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
art=$root/artifacts
packages=$art/packages
packaging=$root/tools/packaging

usage() { echo "usage: tools/package.sh linux|deb|windows|macos|all" >&2; exit 2; }
[ $# -eq 1 ] || usage
case "$1" in linux|deb|windows|macos|all) ;; *) usage ;; esac

version=$(dotnet msbuild src/Sumora/Sumora.csproj -getProperty:Version)
[ -n "$version" ] || { echo "No <Version> in Directory.Build.props." >&2; exit 1; }
# Debian sorts "~" before anything, so 1.0.0-beta becomes 1.0.0~beta, older than 1.0.0.
deb_version=${version//-/\~}
# macOS wants plain dotted numbers in a bundle's version.
bundle_version=${version%%-*}
mkdir -p "$packages"

step() { echo "== $*"; }

icons_done=""
icons() {
  [ -n "$icons_done" ] && return
  step "icons"
  dotnet run --project tools/IconGen -c Release -- "$art/icons" >/dev/null
  icons_done=1
}

check_tool_done=""
check() {
  if [ -z "$check_tool_done" ]; then
    dotnet build tools/PackageCheck -c Release -nologo -v q -o "$art/tools/PackageCheck" >/dev/null
    check_tool_done=1
  fi
  dotnet "$art/tools/PackageCheck/PackageCheck.dll" "$@"
}

# Publishes one runtime into artifacts/publish/RID with plain permissions: folders and programs
# 755, everything else 644 (what an archive or package then carries).
publish() {
  local rid=$1
  step "publish $rid"
  rm -rf "$art/publish/$rid"
  local dir=$art/publish/$rid
  dotnet publish src/Sumora/Sumora.csproj -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -o "$dir" -nologo -v q -clp:NoSummary
  find "$dir" -type d -exec chmod 755 {} +
  find "$dir" -type f -exec chmod 644 {} +
  for program in Sumora Sumora.Backend createdump; do
    [ -f "$dir/$program" ] && chmod 755 "$dir/$program"
  done
  cp "$packaging/copyright" "$dir/COPYRIGHT.txt"
}

# A folder with one top folder, zipped with its permissions and with the folder's time stamps.
zip_folder() {
  local parent=$1 name=$2 zipfile=$3
  rm -f "$zipfile"
  (cd "$parent" && zip -qry -X "$zipfile" "$name")
}

linux() {
  publish linux-x64
  local name=sumora-$version-linux-x64 stage=$art/stage/linux
  rm -rf "$stage" && mkdir -p "$stage"
  cp -a "$art/publish/linux-x64" "$stage/$name"
  tar -C "$stage" --owner=0 --group=0 -czf "$packages/$name.tar.gz" "$name"
  check linux "$packages/$name.tar.gz" "$version"
  echo "$packages/$name.tar.gz"
}

deb() {
  icons
  [ -d "$art/publish/linux-x64" ] && [ "${reuse_linux:-}" = 1 ] || publish linux-x64
  step "deb"
  local stage=$art/stage/deb
  rm -rf "$stage"
  mkdir -p "$stage/DEBIAN" "$stage/opt" "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/doc/sumora"
  cp -a "$art/publish/linux-x64" "$stage/opt/sumora"
  rm "$stage/opt/sumora/COPYRIGHT.txt" # the package keeps it where Debian looks: /usr/share/doc
  ln -s ../../opt/sumora/Sumora "$stage/usr/bin/sumora"
  install -m 644 "$packaging/sumora.desktop" "$stage/usr/share/applications/sumora.desktop"
  for size in 16 32 48 64 128 256 512; do
    install -D -m 644 "$art/icons/sumora-$size.png" "$stage/usr/share/icons/hicolor/${size}x${size}/apps/sumora.png"
  done
  install -m 644 "$packaging/copyright" "$stage/usr/share/doc/sumora/copyright"
  install -m 644 src/Sumora.Game/Data/Fonts/LICENSE-Quicksand.txt "$stage/usr/share/doc/sumora/LICENSE-Quicksand.txt"
  find "$stage" -type d -exec chmod 755 {} +

  local size
  size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
  sed -e "s/@VERSION@/$deb_version/" -e "s/@INSTALLED_SIZE@/$size/" "$packaging/control" > "$stage/DEBIAN/control"
  chmod 644 "$stage/DEBIAN/control"
  local deb=$packages/sumora_${deb_version}_amd64.deb
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
  tools/check-deb.sh layout "$deb" "$deb_version"
  echo "$deb"
}

windows() {
  icons
  publish win-x64
  local name=sumora-$version-win-x64 stage=$art/stage/windows
  rm -rf "$stage" && mkdir -p "$stage"
  cp -a "$art/publish/win-x64" "$stage/$name"
  zip_folder "$stage" "$name" "$packages/$name.zip"
  check windows "$packages/$name.zip" "$version" "$art/icons/sumora-256.png"
  echo "$packages/$name.zip"
}

macos() {
  icons
  publish osx-arm64
  local name=sumora-$version-osx-arm64 stage=$art/stage/macos
  local contents=$stage/Sumora.app/Contents
  rm -rf "$stage" && mkdir -p "$contents/Resources"
  # The bundle's program folder holds the whole build, Data/ included, since the game looks for
  # its data beside its executable.
  cp -a "$art/publish/osx-arm64" "$contents/MacOS"
  install -m 644 "$art/icons/sumora.icns" "$contents/Resources/sumora.icns"
  sed -e "s/@VERSION@/$bundle_version/g" "$packaging/Info.plist" > "$contents/Info.plist"
  printf 'APPL????' > "$contents/PkgInfo"
  chmod 644 "$contents/Info.plist" "$contents/PkgInfo"
  find "$stage" -type d -exec chmod 755 {} +
  zip_folder "$stage" Sumora.app "$packages/$name.zip"
  check macos "$packages/$name.zip" "$bundle_version" "$art/icons/sumora.icns"
  echo "$packages/$name.zip"
}

command -v zip >/dev/null || [ "$1" = linux ] || [ "$1" = deb ] || { echo "zip is missing (Debian: apt-get install zip)." >&2; exit 1; }
command -v dpkg-deb >/dev/null || { [ "$1" != deb ] && [ "$1" != all ]; } || { echo "dpkg-deb is missing (Debian's dpkg)." >&2; exit 1; }

case "$1" in
  linux) linux ;;
  deb) deb ;;
  windows) windows ;;
  macos) macos ;;
  all) linux; reuse_linux=1 deb; windows; macos ;;
esac
