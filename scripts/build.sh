#!/usr/bin/env bash
# Builds the solution (configuration as the first argument, Debug by default) and what it needs beside it:
# the generated images of the built-in resources and the demo's models, the package and content-server trees from
# content/ with the models laid over it, and the scripts' API files.
set -euo pipefail
cd "$(dirname "$0")/.."
config="${1:-Debug}"
dotnet build Game.slnx -c "$config" -nologo -v q -clp:ErrorsOnly

# The content server's development certificate: made once on this machine, renewed near its end; the game pins it.
dotnet "build/bin/ContentServer/$config/net10.0/ContentServer.dll" --settings settings/build.json --make-certificate

# The images and models are made once and kept in build/art and build/generated until the tools change.
stamp=build/art/.stamp
changed=$(find tools/ContentArt -name '*.cs' -newer "$stamp" 2>/dev/null | head -1 || true)
if [ ! -f "$stamp" ] || [ ! -d build/generated ] || [ -n "$changed" ]; then
  rm -rf build/art build/generated
  dotnet "build/bin/ContentArt/$config/net10.0/ContentArt.dll" build/art build/generated
  touch "$stamp"
fi

# The models and their textures join the bundles of content/.
dotnet "build/bin/ContentBuilder/$config/net10.0/ContentBuilder.dll" --content content --generated build/generated --out build --settings settings/build.json

# The scripts' API from the bindings: editor annotations, the reference (build/lua-api/reference/) and the lint's globals.
dotnet "build/bin/LuaApi/$config/net10.0/LuaApi.dll" --assembly "build/bin/Launcher/$config/net10.0/Game.dll" \
  --out build/lua-api --sources src --bridge-api src/LuaBridge/Lua/api

cp -r build/art/. build/package/builtin/
rm -f build/package/builtin/.stamp
