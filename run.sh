#!/usr/bin/env bash
# Builds and starts Sightrix. Extra arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Sightrix/Sightrix.csproj -c Release -v q -nologo >/dev/null
exec dotnet src/Sightrix/bin/Release/net10.0/sightrix.dll "$@"
