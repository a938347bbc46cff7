#!/usr/bin/env bash
# Builds and starts Sightrix. Extra arguments go to the game (try --help).
# ./run.sh server [--port N] [--data-dir DIR] [--database CONNECTION] starts the leaderboard server instead.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ "${1:-}" = "server" ]; then
  shift
  dotnet build src/Sightrix.Server/Sightrix.Server.csproj -c Release -v q -nologo >/dev/null
  exec dotnet src/Sightrix.Server/bin/Release/net10.0/sightrix-server.dll "$@"
fi
dotnet build src/Sightrix/Sightrix.csproj -c Release -v q -nologo >/dev/null
exec dotnet src/Sightrix/bin/Release/net10.0/sightrix.dll "$@"
