#!/usr/bin/env bash
# Plays on the local stack: builds the game and the gateway, then starts the gateway, which starts
# one worker room server and the client pointed at itself. Quitting the client stops all three.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release -v quiet -nologo src/Ostrand/Ostrand.csproj
dotnet build -c Release -v quiet -nologo src/Gateway/Gateway.csproj
game=src/Ostrand/bin/Release/net10.0/Ostrand.dll
exec dotnet src/Gateway/bin/Release/net10.0/Ostrand.Gateway.dll -gateway-worker "$game" -gateway-client "$game" -- "$@"
