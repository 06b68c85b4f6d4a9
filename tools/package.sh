#!/usr/bin/env bash
# Builds the game's packages into dist/, each self-contained (nothing of .NET needed where it is installed):
#   tools/package.sh deb    Debian/Ubuntu package (dpkg-deb): dist/meadow-colours_<version>_amd64.deb
#   tools/package.sh tar    portable Linux folder with install.sh for ~/.local: dist/meadow-colours-<version>-linux-x64.tar.gz
#   tools/package.sh win    Windows: dist/MeadowColours-<version>-windows-x64.zip (MeadowColours.exe with its icon)
#   tools/package.sh mac    macOS: dist/MeadowColours-<version>-macos-<arm64|x64>.zip (MeadowColours.app)
#   tools/package.sh all    all of them
# Each package's file list is checked after it is built; a missing file fails the script. The version is the one
# in Directory.Build.props. Needs the .NET SDK, dpkg-deb (deb), zip and python3 (win, mac).
set -euo pipefail

cd "$(dirname "$0")/.."
usage() { sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//' >&2; }
target="${1:-}"
case "$target" in
    deb | tar | win | mac | all) ;;
    *) usage; exit 2 ;;
esac

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
id=org.meadowcolours.MeadowColours
# Where the screenshots named in the AppStream metadata are published.
homepage="${MEADOW_HOMEPAGE:-https://meadowcolours.org}"
# The release date: the last commit's, so a rebuild of the same commit gives the same metadata.
release_date="$(git log -1 --format=%cs 2>/dev/null || date -u +%F)"

# Linux: compiled ahead of time to one native program (Native AOT), the framework trimmed and the game's own
# assemblies kept whole: the quickest start and the smallest resident size of the builds bench/window/startup.sh
# measures, and it passes the window tests (MEADOW_TEST_PROGRAM). Native AOT compiles only for the machine's own
# system, so Windows and macOS get ReadyToRun (native code beside the IL per assembly, untrimmed), the next best.
aot_flags=(-p:PublishAot=true -p:TrimMode=partial)
r2r_flags=(-p:PublishReadyToRun=true)

umask 022
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dist="$PWD/dist"
work="$dist/.work"
rm -rf "$work"
mkdir -p "$dist" "$work"

publish() { # rid output-folder [extra msbuild options]
    local rid="$1" out="$2"
    shift 2
    local flags=("${r2r_flags[@]}")
    [ "$rid" != linux-x64 ] || flags=("${aot_flags[@]}")
    echo "== publishing for $rid (${flags[*]})"
    dotnet publish src/Desktop -c Release -r "$rid" --self-contained "${flags[@]}" "$@" -o "$out" -nologo -v quiet
    find "$out" \( -name '*.pdb' -o -name '*.dbg' \) -delete
}

icons() {
    if [ ! -f "$work/icons/meadow-colours.ico" ]; then
        dotnet run --project tools/ContentGen -c Release -v quiet -- app-icon "$work/icons" >/dev/null
    fi
}

fill() { # template output: the version, date and homepage put in
    sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$release_date|g" -e "s|@HOMEPAGE@|$homepage|g" "$1" >"$2"
}

need() { # what-it-is listing file...: every file must be in the listing
    local what="$1" listing="$2" missing=0
    shift 2
    for f in "$@"; do
        if ! grep -qxF "$f" "$listing"; then
            echo "$what: $f is missing" >&2
            missing=1
        fi
    done
    return "$missing"
}

# The Linux tree under <root> (which is /usr in the .deb, the folder itself in the .tar.gz).
linux_tree() {
    local root="$1"
    [ -d "$work/linux-x64" ] || publish linux-x64 "$work/linux-x64"
    icons
    mkdir -p "$root/lib" "$root/bin" "$root/share/applications" "$root/share/metainfo" "$root/share/doc/meadow-colours"
    cp -R "$work/linux-x64" "$root/lib/meadow-colours"
    ln -s ../lib/meadow-colours/MeadowColours "$root/bin/meadow-colours"
    cp packaging/linux/$id.desktop "$root/share/applications/"
    fill packaging/linux/$id.metainfo.xml "$root/share/metainfo/$id.metainfo.xml"
    mkdir -p "$root/share/icons"
    cp -R "$work/icons/hicolor" "$root/share/icons/"
    cp packaging/copyright "$root/share/doc/meadow-colours/copyright"
    chmod -R u=rwX,go=rX "$root"
    chmod 755 "$root/lib/meadow-colours/MeadowColours"
}

linux_files=(
    lib/meadow-colours/MeadowColours lib/meadow-colours/libraylib.so
    lib/meadow-colours/assets/meadow-assets.txt lib/meadow-colours/assets/fonts/Fredoka-Regular.ttf
    bin/meadow-colours share/applications/$id.desktop share/metainfo/$id.metainfo.xml share/doc/meadow-colours/copyright
    share/icons/hicolor/48x48/apps/meadow-colours.png share/icons/hicolor/64x64/apps/meadow-colours.png
    share/icons/hicolor/128x128/apps/meadow-colours.png share/icons/hicolor/256x256/apps/meadow-colours.png
    share/icons/hicolor/512x512/apps/meadow-colours.png
)

build_deb() {
    local pkg="$work/deb" out="$dist/meadow-colours_${version}_amd64.deb"
    linux_tree "$pkg/usr"
    mkdir -p "$pkg/DEBIAN"
    # The runtime's own needs (C library, C++ runtime, OpenSSL for the promotion download) and the X and OpenGL
    # libraries the window library opens by name at run time.
    cat >"$pkg/DEBIAN/control" <<EOF
Package: meadow-colours
Version: $version
Architecture: amd64
Maintainer: The Meadow Colours developers <games@meadowcolours.org>
Installed-Size: $(du -sk "$pkg/usr" | cut -f1)
Depends: libc6 (>= 2.27), libgcc-s1, libstdc++6, zlib1g, libgl1, libx11-6, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1
Recommends: libssl3 | libssl3t64, libgl1-mesa-dri, xdg-utils
Section: games
Priority: optional
Homepage: $homepage
Description: colouring book for children
 Meadow Colours is a colouring book for children, played with the mouse
 alone or a finger on a touch screen: sixty pictures in five books, brushes,
 stamps, shapes, twelve palettes and sixty-five stickers. Every step can be
 undone, and the picture in progress is kept for next time.
EOF
    dpkg-deb --root-owner-group -Zxz --build "$pkg" "$out" >/dev/null
    dpkg-deb -c "$out" | awk '{print $6}' | sed 's|^\./usr/||' >"$work/deb.list"
    need "$(basename "$out")" "$work/deb.list" "${linux_files[@]}"
    echo "built $out ($(du -h "$out" | cut -f1))"
}

build_tar() {
    local top="meadow-colours-$version" out="$dist/meadow-colours-$version-linux-x64.tar.gz"
    linux_tree "$work/tar/$top"
    install -m 755 packaging/linux/install.sh "$work/tar/$top/install.sh"
    tar -C "$work/tar" --owner=0 --group=0 --sort=name -czf "$out" "$top"
    tar -tzf "$out" | sed "s|^$top/||" >"$work/tar.list"
    need "$(basename "$out")" "$work/tar.list" "${linux_files[@]}" install.sh
    echo "built $out ($(du -h "$out" | cut -f1))"
}

build_win() {
    local out="$dist/MeadowColours-$version-windows-x64.zip"
    icons
    # A windowed program (no console window beside the game), its icon in its resources for Explorer and the taskbar.
    publish win-x64 "$work/win/MeadowColours" "-p:MeadowAppIcon=$work/icons/meadow-colours.ico"
    cp LICENSE "$work/win/MeadowColours/LICENSE.txt"
    rm -f "$out"
    (cd "$work/win" && zip -qr9 "$out" MeadowColours)
    unzip -Z1 "$out" >"$work/win.list"
    need "$(basename "$out")" "$work/win.list" MeadowColours/MeadowColours.exe MeadowColours/raylib.dll \
        MeadowColours/coreclr.dll MeadowColours/assets/meadow-assets.txt MeadowColours/LICENSE.txt \
        MeadowColours/assets/fonts/OFL.txt
    python3 - "$work/win/MeadowColours/MeadowColours.exe" "$work/icons/meadow-colours.ico" <<'PY'
import struct, sys
exe, ico = (open(p, "rb").read() for p in sys.argv[1:3])
count = struct.unpack_from("<H", ico, 4)[0]
for i in range(count):
    size, offset = struct.unpack_from("<II", ico, 6 + 16 * i + 8)
    if ico[offset:offset + size] not in exe:
        sys.exit(f"MeadowColours.exe: icon picture {i + 1} of {count} is not in its resources")
PY
    echo "built $out ($(du -h "$out" | cut -f1))"
}

build_mac() {
    icons
    for rid in osx-arm64 osx-x64; do
        local arch="${rid#osx-}" app="$work/mac-$rid/MeadowColours.app"
        local out="$dist/MeadowColours-$version-macos-$arch.zip"
        publish "$rid" "$app/Contents/MacOS"
        mkdir -p "$app/Contents/Resources"
        cp "$work/icons/meadow-colours.icns" "$app/Contents/Resources/MeadowColours.icns"
        cp LICENSE "$app/Contents/Resources/LICENSE.txt"
        fill packaging/macos/Info.plist "$app/Contents/Info.plist"
        printf 'APPL????' >"$app/Contents/PkgInfo"
        chmod 755 "$app/Contents/MacOS/MeadowColours"
        rm -f "$out"
        (cd "$work/mac-$rid" && zip -qry9 "$out" MeadowColours.app)
        unzip -Z1 "$out" >"$work/mac-$rid.list"
        need "$(basename "$out")" "$work/mac-$rid.list" MeadowColours.app/Contents/Info.plist \
            MeadowColours.app/Contents/MacOS/MeadowColours MeadowColours.app/Contents/MacOS/libraylib.dylib \
            MeadowColours.app/Contents/MacOS/assets/meadow-assets.txt MeadowColours.app/Contents/Resources/MeadowColours.icns \
            MeadowColours.app/Contents/Resources/LICENSE.txt MeadowColours.app/Contents/MacOS/assets/fonts/OFL.txt
        python3 -c 'import plistlib, sys; p = plistlib.load(open(sys.argv[1], "rb")); assert p["CFBundleShortVersionString"] == sys.argv[2] and p["CFBundleExecutable"] == "MeadowColours", p' \
            "$app/Contents/Info.plist" "$version"
        echo "built $out ($(du -h "$out" | cut -f1))"
    done
}

case "$target" in
    deb) build_deb ;;
    tar) build_tar ;;
    win) build_win ;;
    mac) build_mac ;;
    all) build_deb; build_tar; build_win; build_mac ;;
esac
rm -rf "$work"
