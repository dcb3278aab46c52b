#!/usr/bin/env bash
# Builds and starts the game in a window. Any arguments are passed on (see --help).
set -euo pipefail
# a file named by the player (--import) is where they were, not in the repository
export EMBERLANE_START_DIR="$PWD"
cd "$(dirname "$0")/.."
if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed: install it from your distribution or Microsoft's packages, then run this again." >&2
  exit 1
fi
# quiet when it builds; on a failure build again so the errors are shown
dotnet build src/Emberlane/Emberlane.csproj -c Release -nologo -v quiet -clp:NoSummary >/dev/null || dotnet build src/Emberlane/Emberlane.csproj -c Release -nologo -v minimal
exec dotnet src/Emberlane/bin/Release/net10.0/Emberlane.dll "$@"
