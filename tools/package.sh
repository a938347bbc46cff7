#!/usr/bin/env bash
# Makes the release archives in out/packages/ (./run.sh package [TARGET…]; no target: all of them) and SHA256SUMS.
# Game: linux-x64, linux-arm64 (tar.gz), win-x64 (zip), osx-x64, osx-arm64 (zipped .app). Server: server-linux-x64,
# server-linux-arm64 (tar.gz). Each is self-contained, ReadyToRun where the cross-compiler is served for this
# machine. Targets are built side by side, each in a folder of its own; a target whose sources have not changed
# since its archive was made is kept as it is.
set -euo pipefail
# The whole script is read before it runs (one block), so editing it while a test run uses it is harmless.
{
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

ALL=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64 server-linux-x64 server-linux-arm64)
if [ $# -eq 0 ] || [ "$*" = "all" ]; then targets=("${ALL[@]}"); else targets=("$@"); fi
for t in "${targets[@]}"; do
  case " ${ALL[*]} " in *" $t "*) ;; *) echo "sightrix package: unknown target $t (known: ${ALL[*]})" >&2; exit 2 ;; esac
done
for tool in zip tar sha256sum; do
  command -v "$tool" >/dev/null 2>&1 || { echo "sightrix package: needs $tool (on Debian: apt-get install $tool)" >&2; exit 1; }
done

version=$(sed -n 's|.*<Version>\([^<]*\)</Version>.*|\1|p' Directory.Build.props | head -1)
commit=$(git rev-parse HEAD 2>/dev/null || echo unknown)
# Archives carry the commit's time on every file, so the same commit makes the same bytes.
stamp_time=$(git log -1 --format=%ct 2>/dev/null || date +%s)
out=$(pwd)/out/packages
work=$(pwd)/out/packaging
mkdir -p "$out" "$work/logs"
nuget=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')
# The oldest macOS the bundle opens on: the one the .NET runtime's libraries are built for (their Mach-O
# build-version load command says 12.0; SDL's ask for less).
MACOS_MINIMUM=12.0

archive_of() {
  case "$1" in
    linux-*) echo "$out/sightrix-$version-$1.tar.gz" ;;
    win-*|osx-*) echo "$out/sightrix-$version-$1.zip" ;;
    server-*) echo "$out/sightrix-server-$version-${1#server-}.tar.gz" ;;
  esac
}

# A target is made again when its archive is missing, the commit changed, or a file it is made from is newer.
stale() {
  local t=$1 s="$work/$1.stamp"
  [ -f "$(archive_of "$t")" ] && [ -f "$s" ] || return 0
  [ "$(cat "$s")" = "$commit $version" ] || return 0
  local sources=(src/Sightrix src/Sightrix.Engine Directory.Build.props Directory.Build.targets global.json packaging
                 tools/package.sh tools/ThirdPartyNotices.cs tools/windows-resources)
  case "$t" in server-*) sources+=(src/Sightrix.Server) ;; esac
  [ -n "$(find "${sources[@]}" \( -name bin -o -name obj \) -prune -o -newer "$s" -print -quit 2>/dev/null)" ]
}

todo=()
for t in "${targets[@]}"; do if stale "$t"; then todo+=("$t"); else echo "$t: up to date ($(archive_of "$t"))"; fi; done

# The icons are drawn by the game itself (sightrix icons DIR), from a build of its own (the checkout's bin and obj
# may be a test run's); the Windows program takes its icon from a resources-only assembly built with them. The
# other targets build meanwhile and wait for the icons only when they stage.
make_icons() {
  rm -rf "$work/icons"
  dotnet build src/Sightrix/Sightrix.csproj -c Release -v q -nologo -p:SightrixBuildRoot="$work/build/icons" -p:SightrixCommit="$commit" \
    && dotnet "$work/build/icons/bin/Sightrix/Release/net10.0/sightrix.dll" icons "$work/icons.tmp" \
    && { case " ${todo[*]} " in *" win-x64 "*)
           dotnet build tools/windows-resources/Sightrix.WindowsResources.csproj -c Release -v q -nologo \
             -p:SightrixBuildRoot="$work/build/windows-resources" -p:SightrixIcon="$work/icons.tmp/sightrix.ico" ;;
         esac; } \
    && mv "$work/icons.tmp" "$work/icons"
}
wait_for_icons() {
  while [ ! -d "$work/icons" ]; do
    [ -f "$work/icons.failed" ] && { echo "the icons could not be made (see $work/logs/icons.log)"; return 1; }
    sleep 0.2
  done
}
rm -rf "$work/icons" "$work/icons.tmp" "$work/icons.failed"
if [ ${#todo[@]} -gt 0 ]; then
  ( make_icons || touch "$work/icons.failed" ) >"$work/logs/icons.log" 2>&1 &
  # The notices writer is built once, before the targets run it side by side.
  dotnet build tools/ThirdPartyNotices.cs -v q -nologo >"$work/logs/notices.log" 2>&1 || { cat "$work/logs/notices.log" >&2; exit 1; }
fi
winres="$work/build/windows-resources/bin/Sightrix.WindowsResources/Release/net10.0/sightrix-windows-resources.dll"

publish() { # TARGET PUBLISH_DIR
  local t=$1 dir=$2 rid=${1#server-} project=src/Sightrix/Sightrix.csproj extra=()
  case "$t" in server-*) project=src/Sightrix.Server/Sightrix.Server.csproj ;; esac
  if [ "$t" = win-x64 ]; then wait_for_icons || return 1; extra=(-p:SightrixWindowed=true -p:SightrixWindowsResources="$winres"); fi
  rm -rf "$dir"
  local args=(publish "$project" -c Release -r "$rid" --self-contained true -o "$dir" -v q -nologo
              -p:SightrixBuildRoot="$work/build/$t" -p:SightrixCommit="$commit" "${extra[@]}")
  if dotnet "${args[@]}" -p:PublishReadyToRun=true; then echo "ReadyToRun" > "$work/$t.compiled"; return 0; fi
  # The cross-compiler is a package of its own for each machine that compiles; where it is not served, plain IL.
  if grep -q -i 'crossgen' "$work/logs/$t.log"; then
    echo "$t: the ReadyToRun compiler is not available here; publishing plain IL"
    rm -rf "$dir"
    dotnet "${args[@]}" -p:PublishReadyToRun=false && echo "plain IL" > "$work/$t.compiled" && return 0
  fi
  return 1
}

notices() { # PUBLISH_DIR OUTPUT
  dotnet run --no-build tools/ThirdPartyNotices.cs -- "$1" "$2" "$nuget" packaging/licenses >/dev/null
}

crlf() { sed 's/$/\r/' "$1" > "$2"; }

stage() { # TARGET PUBLISH_DIR STAGE_DIR
  local t=$1 pub=$2 st=$3 top
  wait_for_icons || return 1
  rm -rf "$st"; mkdir -p "$st"
  case "$t" in
    linux-*)
      top="$st/sightrix-$version-$t"
      cp -a "$pub" "$top"
      sed "s/@VERSION@/$version/" packaging/README.txt > "$top/README.txt"
      cp packaging/LICENSE.txt packaging/sightrix.desktop "$work/icons/sightrix.png" "$top/"
      cp packaging/install-desktop-entry.sh "$top/" && chmod 755 "$top/install-desktop-entry.sh"
      notices "$pub" "$top/THIRD-PARTY-NOTICES.txt" ;;
    win-*)
      # Notepad reads these: Windows line ends.
      top="$st/sightrix-$version-$t"
      cp -a "$pub" "$top"
      sed "s/@VERSION@/$version/" packaging/README.txt > "$work/README.tmp" && crlf "$work/README.tmp" "$top/README.txt"
      crlf packaging/LICENSE.txt "$top/LICENSE.txt"
      notices "$pub" "$work/notices.$t.tmp" && crlf "$work/notices.$t.tmp" "$top/THIRD-PARTY-NOTICES.txt" ;;
    osx-*)
      top="$st/sightrix-$version-$t"
      local app="$top/Sightrix.app/Contents"
      mkdir -p "$app/Resources"
      cp -a "$pub" "$app/MacOS"
      sed -e "s/@VERSION@/$version/g" -e "s/@MACOS_MINIMUM@/$MACOS_MINIMUM/" packaging/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      cp "$work/icons/sightrix.icns" "$app/Resources/"
      sed "s/@VERSION@/$version/" packaging/README.txt > "$top/README.txt"
      cp packaging/LICENSE.txt "$top/"
      notices "$pub" "$top/THIRD-PARTY-NOTICES.txt" ;;
    server-*)
      top="$st/sightrix-server-$version-${t#server-}"
      cp -a "$pub" "$top"
      sed "s/@VERSION@/$version/" packaging/server/README.txt > "$top/README.txt"
      cp packaging/LICENSE.txt packaging/server/sightrix-server.service packaging/server/sightrix-server.env "$top/"
      notices "$pub" "$top/THIRD-PARTY-NOTICES.txt" ;;
  esac
  find "$st" -exec touch -h -d "@$stamp_time" {} +
}

pack() { # TARGET STAGE_DIR
  local t=$1 st=$2 a; a=$(archive_of "$t")
  # Earlier versions' archives of this target go.
  case "$t" in
    server-*) rm -f "$out"/sightrix-server-[0-9]*-"${t#server-}".tar.gz ;;
    *) rm -f "$out"/sightrix-[0-9]*-"$t".tar.gz "$out"/sightrix-[0-9]*-"$t".zip ;;
  esac
  case "$a" in
    *.tar.gz) tar -C "$st" --sort=name --owner=0 --group=0 --numeric-owner -cf - . --transform 's|^\./||' \
                | gzip -n -9 > "$a.tmp" ;;
    *.zip) (cd "$st" && find . -mindepth 1 | LC_ALL=C sort | sed 's|^\./||' | zip -q -X -y -9 -@ "$a.tmp" ) ;;
  esac
  mv "$a.tmp" "$a"
}

build_target() {
  local t=$1 pub="$work/publish/$1" st="$work/stage/$1"
  publish "$t" "$pub" && stage "$t" "$pub" "$st" && pack "$t" "$st" && echo "$commit $version" > "$work/$t.stamp"
}

pids=()
for t in "${todo[@]}"; do
  rm -f "$work/$t.stamp"
  ( build_target "$t" ) >"$work/logs/$t.log" 2>&1 &
  pids+=($!)
done
failed=0
for i in "${!todo[@]}"; do
  if ! wait "${pids[$i]}"; then
    echo "${todo[$i]}: failed; the end of its log ($work/logs/${todo[$i]}.log):" >&2
    tail -25 "$work/logs/${todo[$i]}.log" >&2
    failed=1
  fi
done

wait  # the icons' job, when no target needed it to finish
# Every archive of this version, with its digest.
(cd "$out" && rm -f SHA256SUMS && ls sightrix-*"$version"-* >/dev/null 2>&1 && sha256sum sightrix-*"$version"-*.tar.gz sightrix-*"$version"-*.zip 2>/dev/null > SHA256SUMS.tmp; mv SHA256SUMS.tmp SHA256SUMS) || true
for t in "${targets[@]}"; do
  a=$(archive_of "$t")
  [ -f "$a" ] && printf '%-20s %8s  %s (%s)\n' "$t" "$(du -h "$a" | cut -f1)" "$a" "$(cat "$work/$t.compiled" 2>/dev/null || echo '?')"
done
echo "$out/SHA256SUMS"
exit "$failed"
}
