#!/usr/bin/env bash
# Builds the solution (configuration as the first argument, Debug by default) and what it needs beside it:
# the package and content-server trees from content/, the scripts' API files, and the generated images of the
# built-in resources.
set -euo pipefail
cd "$(dirname "$0")/.."
config="${1:-Debug}"
dotnet build Game.slnx -c "$config" -nologo -v q -clp:ErrorsOnly

# The content server's development certificate: made once on this machine, renewed near its end; the game pins it.
dotnet "build/bin/ContentServer/$config/net10.0/ContentServer.dll" --settings settings/build.json --make-certificate

dotnet "build/bin/ContentBuilder/$config/net10.0/ContentBuilder.dll" --content content --out build --settings settings/build.json

# The scripts' API from the bindings: editor annotations, the reference (build/lua-api/reference/) and the lint's globals.
dotnet "build/bin/LuaApi/$config/net10.0/LuaApi.dll" --assembly "build/bin/Launcher/$config/net10.0/Game.dll" \
  --out build/lua-api --sources src --bridge-api src/LuaBridge/Lua/api

# The images are painted once and kept in build/art until the painter changes.
stamp=build/art/.stamp
changed=$(find tools/ContentArt -name '*.cs' -newer "$stamp" 2>/dev/null | head -1 || true)
if [ ! -f "$stamp" ] || [ -n "$changed" ]; then
  rm -rf build/art
  dotnet "build/bin/ContentArt/$config/net10.0/ContentArt.dll" build/art
  touch "$stamp"
fi
cp -r build/art/. build/package/builtin/
rm -f build/package/builtin/.stamp
