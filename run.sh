#!/usr/bin/env bash
# Builds and starts Sightrix. Extra arguments go to the game (try --help).
# ./run.sh server [--port N] [--data-dir DIR] [--database CONNECTION] starts the leaderboard server instead.
# ./run.sh build only builds the game and prints the folder it runs from.
# ./run.sh package [TARGET…] makes the release archives in out/packages/ (see tools/package.sh).
# ./run.sh goldens re-records the golden replays the tests play back (after a change to the simulation version).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ "${1:-}" = "package" ]; then
  shift
  exec tools/package.sh "$@"
fi
if [ "${1:-}" = "server" ]; then
  shift
  dotnet build src/Sightrix.Server/Sightrix.Server.csproj -c Release -v q -nologo >/dev/null
  exec dotnet src/Sightrix.Server/bin/Release/net10.0/sightrix-server.dll "$@"
fi

# The game runs from a ReadyToRun publish (compiled ahead for this machine's runtime, so it starts without
# waiting for the JIT). It is published again only when a file it is built from is newer than the last publish,
# or the commit changed.
game=out/game
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
commit=$(git rev-parse HEAD 2>/dev/null || true)
stale() {
  [ -f "$game/.published" ] || return 0
  [ "$(cat "$game/.published")" = "$commit" ] || return 0
  [ -n "$(find src/Sightrix src/Sightrix.Engine Directory.Build.props global.json run.sh \
            \( -name bin -o -name obj \) -prune -o -newer "$game/.published" -print -quit 2>/dev/null)" ]
}
# Two builds at once (two test runs in one checkout) take turns: the second finds the publish fresh.
mkdir -p out
exec 9>out/.publish.lock
flock 9
if stale; then
  mkdir -p "$game"
  # Written before the build: a file edited while it runs is seen as newer next time.
  printf '%s' "$commit" > "$game/.publishing"
  if ! log=$(dotnet publish src/Sightrix/Sightrix.csproj -c Release -r "$rid" --self-contained false \
               -p:PublishReadyToRun=true -o "$game" -v q -nologo 2>&1); then
    printf '%s\n' "$log" >&2
    exit 1
  fi
  mv "$game/.publishing" "$game/.published"
fi
flock -u 9
exec 9>&-
if [ "${1:-}" = "build" ]; then echo "$game"; exit 0; fi
if [ "${1:-}" = "goldens" ]; then
  # Each line of the table is a run the scripted player plays headless; its replay becomes the golden one.
  goldens=tests/Sightrix.Tests/Replays/Goldens
  work=$(mktemp -d)
  trap 'rm -rf "$work"' EXIT
  while read -r task seed skill; do
    case "$task" in ''|'#'*) continue ;; esac
    rm -rf "$work/data"
    line=$(dotnet "$game/sightrix.dll" play "$task" --headless --bot="$skill" --seed "$seed" --data-dir "$work/data")
    made=$(find "$work/data/replays" -name '*.sxr')
    [ "$(printf '%s\n' "$made" | grep -c .)" = 1 ] || { echo "goldens: $task left no single replay" >&2; exit 1; }
    cp "$made" "$goldens/$task.sxr"
    echo "$task: $line"
  done < "$goldens/goldens.txt"
  echo "re-recorded the golden replays in $goldens: commit them"
  exit 0
fi
exec dotnet "$game/sightrix.dll" "$@"
