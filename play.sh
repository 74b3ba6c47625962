#!/usr/bin/env bash
# Installs what is missing, builds the game and plays it. Options are passed on (see --help).
set -euo pipefail
cd "$(dirname "$0")"
scripts/prepare.sh
dotnet build src/Spectrascan.Desktop -c Release -v quiet -nologo
exec src/Spectrascan.Desktop/bin/Release/net10.0/spectrascan "$@"
