#!/usr/bin/env bash
# ./release.sh VERSION [options]: builds a release of Empinada into artifacts/release/VERSION/:
#   empinada-VERSION-linux-x64.tar.gz, -win-x64.zip, -osx-arm64.tar.gz, -osx-x64.tar.gz (the game, self-contained),
#   empinada-services-VERSION-linux-x64.tar.gz and -linux-arm64.tar.gz (the online services, self-contained),
#   feed.json (the update feed to publish beside them) and SHA256SUMS.
# Options:
#   --games "RID ..."       game platforms (default: linux-x64 win-x64 osx-arm64 osx-x64)
#   --services "RID ..."    services platforms (default: linux-x64 linux-arm64; "" for none)
#   --feed-url URL          the address the released game reads its update feed from (default: none, no checks)
#   --download-base URL     where the archives will be published: fills feed.json's page and download addresses
#   --notes FILE            release notes for feed.json (plain text)
#   --out DIR               output folder (default: artifacts/release/VERSION)
# Builds from a copy of this checkout's files (the working tree's bin/ and obj/ stay as they are). Needs the .NET SDK,
# tar, zip, sha256sum and python3; the runtime packs of each platform come from NuGet on the first build.
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)

usage() { sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
[ $# -ge 1 ] || usage
version=$1; shift
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
    echo "release.sh: '$version' is not a version like 1.2.0 or 1.3.0-beta.1" >&2
    exit 2
fi
games="linux-x64 win-x64 osx-arm64 osx-x64"
services="linux-x64 linux-arm64"
feed_url=""
download_base=""
notes_file=""
out="artifacts/release/$version"
while [ $# -gt 0 ]; do
    case "$1" in
        --games) games=$2; shift 2 ;;
        --services) services=$2; shift 2 ;;
        --feed-url) feed_url=$2; shift 2 ;;
        --download-base) download_base=${2%/}; shift 2 ;;
        --notes) notes_file=$2; shift 2 ;;
        --out) out=$2; shift 2 ;;
        *) usage ;;
    esac
done
for tool in dotnet tar zip sha256sum python3; do
    command -v "$tool" > /dev/null || { echo "release.sh: $tool is needed" >&2; exit 1; }
done
mkdir -p "$out"
out=$(cd "$out" && pwd)
work="$root/artifacts/release/.build"
stage="$work/src"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "== Empinada $version: copying the sources"
rm -rf "$stage" "$work/out"
mkdir -p "$stage" "$work/out"
# The checkout's own files, as they are in the working tree (not bin/, obj/ or artifacts/).
git ls-files -z --cached --others --exclude-standard | (
    while IFS= read -r -d '' f; do [ -e "$f" ] && printf '%s\0' "$f"; done
) | tar --null -T - -cf - | tar -xf - -C "$stage"
rm -f "$out"/empinada-* "$out"/SHA256SUMS "$out"/feed.json

# The version from the command line over the build props' default. Symbols go inside the assemblies (a crash
# report's stack then names files and lines); loose symbol and documentation files are not shipped.
# The package audit is the everyday build's job (it needs the network for every fresh copy's restore).
props=(-c Release --self-contained -p:Version="$version" -p:DebugType=embedded -p:PublishSingleFile=true -p:NuGetAudit=false)

publish() { # project rid dir
    echo "== publishing $1 for $2"
    dotnet publish "$stage/$1" -r "$2" "${props[@]}" -o "$3" > "$work/publish-$(basename "$1" .csproj)-$2.log" 2>&1 || {
        tail -n 40 "$work/publish-$(basename "$1" .csproj)-$2.log" >&2
        echo "release.sh: publishing $1 for $2 failed (log: $work/publish-$(basename "$1" .csproj)-$2.log)" >&2
        exit 1
    }
}

archive() { # folder-name archive-file (in $work/out)
    if [[ "$2" == *.zip ]]; then
        (cd "$work/out" && zip -qr -X "$out/$2" "$1")
    else
        tar -C "$work/out" --owner=0 --group=0 --numeric-owner -czf "$out/$2" "$1"
    fi
}

icon_written=""
for rid in $games; do
    name="empinada-$version-$rid"
    dir="$work/out/$name"
    publish src/App/Empinada.App.csproj "$rid" "$dir"
    # The embedded services configure themselves in code: the server's settings files have no place in the game.
    rm -f "$dir"/appsettings*.json "$dir"/empinada-services.runtimeconfig.json "$dir"/*.staticwebassets.*.json "$dir"/aspnetcorev2_inprocess.dll "$dir"/*.pdb "$dir"/*.xml
    if [ -n "$feed_url" ]; then
        python3 "$root/packaging/release.py" settings "$dir/Content/Settings/updates.json" "$feed_url"
    fi
    cp "$root/packaging/game/LEIA-ME.txt" "$dir/"
    python3 "$root/packaging/release.py" licences "$stage/src/App/obj/project.assets.json" "$rid" "$dir/LICENCAS.txt" game
    case "$rid" in
        linux-*)
            cp "$root/packaging/linux/empinada.desktop" "$root/packaging/linux/instalar.sh" "$dir/"
            chmod +x "$dir/instalar.sh" "$dir/empinada"
            if [ -z "$icon_written" ] && [ "$rid" = "linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')" ]; then
                "$dir/empinada" --write-icon "$work/empinada.png"
                icon_written=1
            fi
            if [ -z "$icon_written" ]; then
                dotnet run --project "$stage/src/App" -c Release -- --write-icon "$work/empinada.png" > /dev/null
                icon_written=1
            fi
            cp "$work/empinada.png" "$dir/empinada.png"
            ;;
    esac
    if [[ "$rid" == win-* ]]; then archive "$name" "$name.zip"; else archive "$name" "$name.tar.gz"; fi
done

for rid in $services; do
    name="empinada-services-$version-$rid"
    dir="$work/out/$name"
    publish src/Services/Empinada.Services.csproj "$rid" "$dir"
    # The development sample key is refused outside Development anyway: it is not shipped.
    rm -f "$dir"/appsettings.Development.json "$dir"/*.staticwebassets.*.json "$dir"/*.pdb "$dir"/*.xml
    cp "$root"/packaging/services/empinada-services.service "$root"/packaging/services/services.env.example "$root"/packaging/services/README.txt "$dir/"
    python3 "$root/packaging/release.py" licences "$stage/src/Services/obj/project.assets.json" "$rid" "$dir/LICENSES.txt" services
    chmod +x "$dir/empinada-services"
    archive "$name" "$name.tar.gz"
done

python3 "$root/packaging/release.py" feed "$out" "$version" "$download_base" "$notes_file"
(cd "$out" && sha256sum empinada-* feed.json > SHA256SUMS)
rm -rf "$work" # the copy and its builds (a failed run keeps them, with the publish logs)
echo "== release $version in $out:"
(cd "$out" && ls -l)
