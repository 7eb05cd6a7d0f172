#!/usr/bin/env bash
# Builds the player downloads: the game with its league service, self-contained (no .NET needed on the player's
# machine) and precompiled (ReadyToRun), one archive per platform, each checked after packing.
#   release/build.sh VERSION [PLATFORM ...]
# PLATFORM is linux-x64, win-x64, osx-x64 or osx-arm64 (default: all four). The archives, with a listing of each
# (ARCHIVE.contents.txt), go into artifacts/release/. Painting the icon needs a display: without DISPLAY this runs
# the painter under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ $# -lt 1 ] || ! [[ "$1" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.-]+)?$ ]]; then
    echo "usage: release/build.sh VERSION [PLATFORM ...]   (VERSION such as 1.2.0 or 1.2.0-rc.1)" >&2
    exit 2
fi
version="$1"
shift
platforms=("$@")
if [ ${#platforms[@]} -eq 0 ]; then
    platforms=(linux-x64 win-x64 osx-x64 osx-arm64)
fi
for platform in "${platforms[@]}"; do
    case "$platform" in
        linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
        *) echo "release/build.sh: no release is made for '$platform'" >&2; exit 2 ;;
    esac
done

out=artifacts/release
work="$out/work"
rm -rf "$work"
mkdir -p "$work"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

dotnet build tools/Release -c Release -v quiet -nologo
tool=(dotnet tools/Release/bin/Release/net10.0/CreaseRush.ReleaseTool.dll)
icons="$work/icons"
if [ -n "${DISPLAY:-}" ]; then
    "${tool[@]}" icons "$icons"
else
    xvfb-run -a -s "-screen 0 640x480x24" "${tool[@]}" icons "$icons"
fi

# The version without its pre-release part, as the assemblies' and the macOS bundle's number.
numeric="${version%%[-+]*}"
packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')"

for platform in "${platforms[@]}"; do
    name="CreaseRush-$version-$platform"
    stage="$work/$platform/$name"
    published="$work/$platform/published"
    extra=()
    if [ "$platform" = win-x64 ]; then
        # The icon goes into the executables' resources.
        extra+=("-p:ApplicationIcon=$PWD/$icons/CreaseRush.ico")
    fi
    echo "== $platform: publishing"
    dotnet publish src/Desktop -c Release -r "$platform" --self-contained true \
        -p:Version="$numeric" -p:InformationalVersion="$version" "${extra[@]}" \
        -o "$published" -v quiet -nologo

    # What a player's run never loads: debugging symbols and the API docs, the crash-dump writer and the debugger's
    # access libraries, the tracing provider, the two stand-in garbage collectors chosen only by a setting, and the
    # league service's list of static web files (it serves none).
    find "$published" -maxdepth 1 \( -name '*.pdb' -o -name 'CreaseRush.*.xml' -o -name 'createdump*' \
        -o -name '*.staticwebassets.endpoints.json' \
        -o -name '*mscordaccore*' -o -name '*mscordbi*' -o -name 'libcoreclrtraceptprovider.so' \
        -o -name '*clrgc.*' -o -name '*clrgcexp.*' \) -delete

    mkdir -p "$stage"
    case "$platform" in
        linux-x64)
            cp -a "$published/." "$stage/"
            cp "$icons/crease-rush.png" "$stage/"
            cp release/crease-rush.desktop release/install-desktop-entry.sh "$stage/"
            chmod 755 "$stage/CreaseRush" "$stage/CreaseRush.DataServer" "$stage/install-desktop-entry.sh"
            ;;
        win-x64)
            cp -a "$published/." "$stage/"
            ;;
        osx-x64 | osx-arm64)
            contents="$stage/Crease Rush.app/Contents"
            mkdir -p "$contents/MacOS" "$contents/Resources"
            cp -a "$published/." "$contents/MacOS/"
            cp "$icons/CreaseRush.icns" "$contents/Resources/"
            sed -e "s/@VERSION@/$numeric/g" -e "s/@FULL_VERSION@/$version/g" release/Info.plist > "$contents/Info.plist"
            printf 'APPL????' > "$contents/PkgInfo"
            chmod 755 "$contents/MacOS/CreaseRush" "$contents/MacOS/CreaseRush.DataServer"
            ;;
    esac
    sed -e "s/@VERSION@/$version/g" release/README-players.txt > "$stage/README.txt"
    # The licence texts of the runtime this build carries, from its runtime pack.
    runtime_version="$(grep -A 1 '"Microsoft.NETCore.App"' "$published/CreaseRush.runtimeconfig.json" | grep -o '[0-9][0-9.]*[0-9]' | head -n 1)"
    pack="$packages/microsoft.netcore.app.runtime.$platform/$runtime_version"
    {
        cat release/LICENSE.txt
        printf '\n\n==== .NET (the runtime inside this download) ====\n\n'
        cat "$pack/LICENSE.TXT"
    } > "$stage/LICENSE.txt"
    # ASP.NET Core comes with the league service, so its version is in the service's runtime configuration.
    aspnet_version="$(grep -A 1 '"Microsoft.AspNetCore.App"' "$published/CreaseRush.DataServer.runtimeconfig.json" | grep -o '[0-9][0-9.]*[0-9]' | head -n 1)"
    {
        cat "$pack/THIRD-PARTY-NOTICES.TXT"
        printf '\n\n==== ASP.NET Core ====\n\n'
        cat "$packages/microsoft.aspnetcore.app.runtime.$platform/$aspnet_version/THIRD-PARTY-NOTICES.TXT"
    } > "$stage/THIRD-PARTY-NOTICES.txt"

    echo "== $platform: packing"
    if [ "$platform" = win-x64 ]; then
        archive="$out/$name.zip"
        rm -f "$archive"
        (cd "$work/$platform" && zip -qrX9 "$OLDPWD/$archive" "$name")
    else
        archive="$out/$name.tar.gz"
        tar -C "$work/$platform" --owner=0 --group=0 --numeric-owner --sort=name -czf "$archive" "$name"
    fi
    "${tool[@]}" check "$archive" "$platform"
done

echo "== archives"
for platform in "${platforms[@]}"; do
    ls "$out/CreaseRush-$version-$platform".* 2>/dev/null | grep -v contents.txt | while read -r archive; do
        printf '%8s  %s\n' "$(du -h "$archive" | cut -f1)" "$archive"
    done
done
