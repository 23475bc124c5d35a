#!/usr/bin/env bash
# Builds what is out of date (the .NET solution and, through it, the native calculation module)
# and runs the program with the given arguments. Example: ./run.sh --size 1280x800
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
dotnet build "$here/src/App/App.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >&2
exec dotnet "$here/src/App/bin/Release/net10.0/RoadLight.dll" "$@"
