#!/usr/bin/env bash
# Plays the game: installs what is missing, builds, and opens the game window.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/App -c Release --no-restore --verbosity quiet -nologo
dotnet build tools/ContentBuilder -c Release --no-restore --verbosity quiet -nologo
dotnet tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll >/dev/null
exec dotnet src/App/bin/Release/net10.0/Tidewright.dll "$@"
