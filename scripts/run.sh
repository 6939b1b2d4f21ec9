#!/usr/bin/env bash
# Builds and runs the game in a window, with the companion server beside it (the game also runs without it).
# Extra arguments go to the game, e.g.: bash scripts/run.sh --play G35_Level
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build BrainyBits.sln -c Release -nologo -v q || exit 1

server_pid=""
if [ "${NO_SERVER:-0}" != "1" ]; then
  dotnet src/Server/bin/Release/net10.0/BrainyBits.Server.dll --urls http://127.0.0.1:5080 >"${TMPDIR:-/tmp}/brainybits-server.log" 2>&1 &
  server_pid=$!
fi
trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null' EXIT
dotnet src/Desktop/bin/Release/net10.0/BrainyBits.dll "$@"
