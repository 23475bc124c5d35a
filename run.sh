#!/usr/bin/env bash
# Builds what is out of date (the .NET program and the native calculation module) and runs the
# program with the given arguments. Build messages go to standard error so that the program's
# standard output (its events) stays clean. Example: ./run.sh --size 1280x800
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/src/App/bin/Release/net10.0"

dotnet build "$here/src/App/App.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly >&2

# The native module: CMake rebuilds only what changed; the library goes beside the program.
if [ -f "$here/native/calcmodule/CMakeLists.txt" ]; then
  cmake -S "$here/native/calcmodule" -B "$here/build/native" -DCMAKE_BUILD_TYPE=Release >/dev/null
  cmake --build "$here/build/native" -j "$(nproc)" >/dev/null
  for lib in "$here"/build/native/libcalcmodule.so "$here"/build/native/libcalcmodule.dylib; do
    if [ -f "$lib" ] && ! cmp -s "$lib" "$out/$(basename "$lib")"; then cp "$lib" "$out/"; fi
  done
fi

exec dotnet "$out/RoadLight.dll" "$@"
