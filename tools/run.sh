#!/usr/bin/env bash
# Builds and runs the game. With no arguments: host mode (server and local client in one
# window, embedded database in ./data). Any arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Quorvale/Quorvale.csproj -c Release -nologo -v quiet
exec dotnet src/Quorvale/bin/Release/net10.0/Quorvale.dll "$@"
