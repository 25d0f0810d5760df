#!/usr/bin/env bash
# Builds the player archives into artifacts/release/: the self-contained game for each system asked
# (default: linux-x64 win-x64 osx-x64 osx-arm64), and with linux-x64 the self-contained service.
# Prints each archive's size and SHA-256 and writes SHA256SUMS beside them.
#
# A full run then checks every archive with the end-to-end tests of tests/Lompat.EndToEnd.Tests/Release
# (under xvfb-run when there is no display), the Windows and macOS ones included.
#
#   tools/release.sh                 all four systems and the service, then the checks
#   tools/release.sh linux-x64       one system, no checks (CI builds this one; its suite checks it)
#   tools/release.sh --no-check      all four, without the checks
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

check=yes
if [ "${1:-}" = --no-check ]; then
  check=no
  shift
fi
all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
[ ${#rids[@]} -eq ${#all_rids[@]} ] || check=no
for rid in "${rids[@]}"; do
  [[ " ${all_rids[*]} " == *" $rid "* ]] || { echo "release: unknown system $rid (known: ${all_rids[*]})" >&2; exit 2; }
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
out=artifacts/release
work=artifacts/obj/release
rm -rf "$work"
mkdir -p "$out" "$work"

# NuGetPackageRoot comes from the restore's own files, which a fresh clone does not have yet.
dotnet restore src/Lompat.Desktop >/dev/null
props=$(dotnet msbuild src/Lompat.Desktop -getProperty:Version -getProperty:NuGetPackageRoot -getProperty:BundledNETCoreAppPackageVersion)
prop() { sed -n "s/.*\"$1\": \"\(.*\)\".*/\1/p" <<<"$props"; }
version=$(prop Version)
packages=$(prop NuGetPackageRoot)
runtime_version=$(prop BundledNETCoreAppPackageVersion)
echo "release: Lompat $version for ${rids[*]}"

# Self-contained, one executable beside the native libraries it loads, compiled ahead of time
# (ReadyToRun) so it starts without waiting for the JIT. The game is one composite image of itself
# and the .NET runtime's libraries, ASP.NET Core and the service's packages left out (see
# Lompat.Desktop.csproj): it starts faster than with an image per assembly, for about 3 MB more in
# the archive (the SDK's single-file default, everything in one image, was 58.8 MB, over the limit).
# The service keeps an image per assembly. Not trimmed: the JSON records, the language reader and
# the service reach types by reflection.
publish_flags=(-c Release --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true
  -p:DebugType=none -p:GenerateDocumentationFile=false -m:3 -v:q -nologo)
game_flags=(-p:PublishReadyToRunComposite=true)
service_flags=(-p:PublishReadyToRunComposite=false)

# The icons, painted by the game's own art code.
dotnet run -c Release --project tools/Lompat.Icons -v:q -- "$work/icons" >/dev/null

# The options part of the read-me is the executable's own --help.
dotnet build -c Release src/Lompat.Desktop -v:q -nologo -m:3 >/dev/null
options=$(dotnet src/Lompat.Desktop/bin/Release/net10.0/Lompat.dll --help | sed 's/^/    /')

# The read-me for a system: title, that system's part, then the common part with the options.
player_readme() { # os title > file
  local title="Lompat $version for $2"
  printf '%s\n%s\n\n' "$title" "$(sed 's/./=/g' <<<"$title")"
  sed "s/@VERSION@/$version/g" "tools/release/player-$1.txt"
  while IFS= read -r line; do
    if [ "$line" = "@OPTIONS@" ]; then printf '%s\n' "$options"; else printf '%s\n' "$line"; fi
  done <tools/release/player-common.txt
}

# The licences of what a bundle holds: the .NET runtime's and ASP.NET Core's own files from the
# runtime packs the publish used, and ours for the libraries whose packages carry none.
licences() { # rid folder library...
  local rid=$1 to=$2/LICENSES
  shift 2
  mkdir -p "$to"
  local netcore=$packages/microsoft.netcore.app.runtime.$rid/$runtime_version
  local aspnet=$packages/microsoft.aspnetcore.app.runtime.$rid/$runtime_version
  cp "$netcore/LICENSE.TXT" "$to/dotnet-runtime.LICENSE.txt"
  cp "$netcore/THIRD-PARTY-NOTICES.TXT" "$to/dotnet-runtime.THIRD-PARTY-NOTICES.txt"
  cp "$aspnet/LICENSE.txt" "$to/aspnetcore.LICENSE.txt"
  cp "$aspnet/THIRD-PARTY-NOTICES.TXT" "$to/aspnetcore.THIRD-PARTY-NOTICES.txt"
  for library in "$@" Apache-2.0; do
    cp "tools/release/licences/$library.txt" "$to/"
  done
  chmod 644 "$to"/*
}

game_libraries=(raylib Raylib-cs LiteNetLib SQLite SQLitePCLRaw Microsoft.Data.Sqlite Npgsql Dapper)
service_libraries=(SQLite SQLitePCLRaw Microsoft.Data.Sqlite Npgsql Dapper)

# A tar.gz with a stable order and no builder's user names.
pack_tar() { # archive folder-in-cwd
  tar --sort=name --owner=0 --group=0 --numeric-owner -czf "$1" "$2"
}

archives=()
# The packages' native libraries come without rights for everyone: binaries are put in place with
# install -m 755, everything else with cp and the usual 644.
for rid in "${rids[@]}"; do
  name=Lompat-$version-$rid
  bin=$work/$rid/publish
  stage=$work/$rid/stage/$name
  mkdir -p "$stage"
  extra=()
  [ "$rid" = win-x64 ] && extra=(-p:ApplicationIcon="$root/$work/icons/Lompat.ico")
  dotnet publish src/Lompat.Desktop -r "$rid" "${publish_flags[@]}" "${game_flags[@]}" "${extra[@]}" -o "$bin" >/dev/null

  case $rid in
    linux-x64)
      install -m 755 "$bin/Lompat" "$bin/libraylib.so" "$bin/libe_sqlite3.so" "$stage/"
      player_readme linux "Linux (x64)" >"$stage/README-PLAYER.txt"
      cp tools/release/lompat.desktop "$stage/"
      for size in 48 64 128 256; do
        mkdir -p "$stage/icons/hicolor/${size}x$size/apps"
        cp "$work/icons/lompat-$size.png" "$stage/icons/hicolor/${size}x$size/apps/lompat.png"
      done
      licences "$rid" "$stage" "${game_libraries[@]}"
      ;;
    win-x64)
      install -m 755 "$bin/Lompat.exe" "$bin/raylib.dll" "$bin/e_sqlite3.dll" "$stage/"
      player_readme windows "Windows (x64)" | sed 's/$/\r/' >"$stage/README-PLAYER.txt"
      licences "$rid" "$stage" "${game_libraries[@]}"
      ;;
    osx-*)
      app=$stage/Lompat.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      install -m 755 "$bin/Lompat" "$bin/libraylib.dylib" "$bin/libe_sqlite3.dylib" "$app/MacOS/"
      sed "s/@VERSION@/$version/g" tools/release/Info.plist >"$app/Info.plist"
      cp "$work/icons/Lompat.icns" "$app/Resources/"
      chip=$([ "$rid" = osx-arm64 ] && echo "Apple silicon" || echo "Intel")
      player_readme macos "macOS ($chip)" >"$stage/README-PLAYER.txt"
      licences "$rid" "$stage" "${game_libraries[@]}"
      ;;
  esac

  if [ "$rid" = win-x64 ]; then
    archive=$out/$name.zip
    rm -f "$archive"
    (cd "$(dirname "$stage")" && zip -qrX "$root/$archive" "$name")
  else
    archive=$out/$name.tar.gz
    (cd "$(dirname "$stage")" && pack_tar "$root/$archive" "$name")
  fi
  archives+=("$archive")

  if [ "$rid" = linux-x64 ]; then
    name=Lompat.Service-$version-$rid
    bin=$work/service/publish
    stage=$work/service/stage/$name
    mkdir -p "$stage"
    dotnet publish src/Lompat.Service -r "$rid" "${publish_flags[@]}" "${service_flags[@]}" -o "$bin" >/dev/null
    install -m 755 "$bin/Lompat.Service" "$bin/libe_sqlite3.so" "$stage/"
    sed "s/@VERSION@/$version/g" tools/release/service-readme.txt >"$stage/README-SERVICE.txt"
    licences "$rid" "$stage" "${service_libraries[@]}"
    archive=$out/$name.tar.gz
    (cd "$(dirname "$stage")" && pack_tar "$root/$archive" "$name")
    archives+=("$archive")
  fi
done

# Sums of every archive of this version in the folder, so a one-system run keeps the others' lines.
(cd "$out" && shopt -s nullglob && sha256sum -- *"-$version-"*.tar.gz *"-$version-"*.zip >SHA256SUMS)
echo
printf '%-38s %8s %11s  %s\n' archive MB bytes sha256
for archive in "${archives[@]}"; do
  bytes=$(stat -c %s "$archive")
  printf '%-38s %8s %11s  %s\n' "$(basename "$archive")" "$(awk -v b="$bytes" 'BEGIN { printf "%.1f", b / 1e6 }')" "$bytes" \
    "$(sha256sum "$archive" | cut -d' ' -f1)"
done
echo "sums in $out/SHA256SUMS"

if [ $check = yes ]; then
  echo
  echo "release: checking the archives"
  display=()
  [ -n "${DISPLAY:-}" ] || ! command -v xvfb-run >/dev/null || display=(xvfb-run -a -s "-screen 0 1280x1024x24")
  results=$work/checks.log
  status=0
  LOMPAT_RELEASE_ARCHIVES=1 "${display[@]}" dotnet test tests/Lompat.EndToEnd.Tests -m:3 -nologo -v:q \
    --filter "FullyQualifiedName~Lompat.EndToEnd.Tests.Release" --logger "console;verbosity=normal" >"$results" 2>&1 || status=$?
  grep -E '^\s+(Passed|Failed|Skipped) |^\s+(Passed|Failed|Skipped|Total tests):|cannot start|Error Message' "$results" || true
  [ $status -eq 0 ] || { echo "release: the checks failed (all of it in $results)" >&2; exit $status; }
fi
