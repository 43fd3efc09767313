#!/usr/bin/env bash
# Builds the program for school PCs into OUT: Windows (win-x64) and Linux (linux-x64), each
# self-contained (no .NET needed on the PC) and compiled ahead (ReadyToRun), as a folder with the
# assets and settings.json beside the program, packed as
#   OUT/ElectricianSim-VERSION-win-x64.zip       the folder ElectricianSim-VERSION-win-x64/ with ElectricianSim.exe
#                                                and install.cmd (the LMS launch scheme)
#   OUT/ElectricianSim-VERSION-linux-x64.tar.gz  the folder ElectricianSim-VERSION-linux-x64/ with ElectricianSim,
#                                                its menu entry, its LMS launch handler and icon
# Both carry cmi5.xml, the course structure an LMS imports to launch the labs.
# The folders stay in OUT beside the archives. VERSION is the build's (Directory.Build.props).
#   tools/release/make-release.sh OUT
set -euo pipefail

[ $# -eq 1 ] || { echo "usage: tools/release/make-release.sh OUT_FOLDER" >&2; exit 2; }
root="$(cd "$(dirname "$0")/../.." && pwd)"
mkdir -p "$1"
out="$(cd "$1" && pwd)"
project="$root/src/ElectricianSim.App"
here="$root/tools/release"

version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
[ -n "$version" ] || { echo "make-release: no version in Directory.Build.props" >&2; exit 1; }

for rid in win-x64 linux-x64; do
    name="ElectricianSim-$version-$rid"
    folder="$out/$name"
    rm -rf "$folder"
    echo "make-release: $name"
    dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$folder" -nologo -v quiet >"$out/.publish-$rid.txt" 2>&1 \
        || { cat "$out/.publish-$rid.txt" >&2; echo "make-release: the $rid build failed" >&2; exit 1; }
    rm -f "$out/.publish-$rid.txt"
    [ -f "$folder/settings.json" ] && [ -d "$folder/assets/scenes" ] || { echo "make-release: $name lacks settings.json or assets" >&2; exit 1; }

    # The program under the name a teacher looks for; the launcher finds its code by the name
    # built into it, so renaming it is safe.
    # The course structure for an LMS that launches the labs (cmi5), and each system's install
    # step, which registers the scheme its launch links use.
    cp "$here/cmi5.xml" "$folder/"
    case "$rid" in
        win-*)
            mv "$folder/ElectricianSim.App.exe" "$folder/ElectricianSim.exe"
            cp "$here/install.cmd" "$folder/"
            ;;
        linux-*)
            mv "$folder/ElectricianSim.App" "$folder/ElectricianSim"
            cp "$root/assets/pictures/app_icon.png" "$folder/electriciansim.png"
            cp "$here/electriciansim.desktop" "$here/electriciansim-lms.desktop" "$here/install-menu-entry.sh" "$folder/"
            chmod +x "$folder/ElectricianSim" "$folder/install-menu-entry.sh" "$folder/electriciansim.desktop" "$folder/electriciansim-lms.desktop"
            ;;
    esac
done

# Archives with the folder inside and a fixed order of names, so that two builds of one commit
# pack alike.
rm -f "$out/ElectricianSim-$version-win-x64.zip" "$out/ElectricianSim-$version-linux-x64.tar.gz"
(cd "$out" && find "ElectricianSim-$version-win-x64" | LC_ALL=C sort | zip -q -X -9 "ElectricianSim-$version-win-x64.zip" -@)
(cd "$out" && tar --sort=name --owner=0 --group=0 --numeric-owner -czf "ElectricianSim-$version-linux-x64.tar.gz" "ElectricianSim-$version-linux-x64")

for archive in "$out/ElectricianSim-$version-win-x64.zip" "$out/ElectricianSim-$version-linux-x64.tar.gz"; do
    echo "make-release: $archive ($(du -m "$archive" | cut -f1) MB)"
done
