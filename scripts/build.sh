#!/usr/bin/env bash
# Builds the solution (configuration as the first argument, Debug by default) and the content it needs.
set -euo pipefail
cd "$(dirname "$0")/.."
config="${1:-Debug}"
dotnet build Game.slnx -c "$config" -nologo -v q -clp:ErrorsOnly

# Built-in resources of the package: the content's own files and the generated images.
builtin=build/package/builtin
mkdir -p "$builtin"
cp -r content/builtin/. "$builtin/"
stamp=build/art.stamp
art_inputs=$(find tools/ContentArt -name '*.cs' -newer "$stamp" 2>/dev/null | head -1 || true)
if [ ! -f "$stamp" ] || [ -n "$art_inputs" ]; then
  dotnet "build/bin/ContentArt/$config/net10.0/ContentArt.dll" "$builtin"
  touch "$stamp"
fi
