-- Lint of the game's scripts (lua/ and v2/lua/ here), run by ./test from this folder.
-- The host's classes, enums and value types are the read-only globals; the build writes them from the
-- bindings to build/lua-api/luacheck.lua, so a new binding needs no edit here.
std = "luajit"

local generated
for _, path in ipairs({ "../build/lua-api/luacheck.lua", "build/lua-api/luacheck.lua", "../../build/lua-api/luacheck.lua" }) do
  local file = io.open(path)
  if file then
    file:close()
    generated = path
    break
  end
end
if generated == nil then error("build/lua-api/luacheck.lua is missing: run scripts/build.sh first") end
read_globals = dofile(generated).read_globals

-- The globals the host calls (the scripts' contract), the one it sets for the remote debugger, and the character
-- screen's and the world's entry points that the tour and the window tests call.
globals = { "Init", "Main", "Update", "OnApplicationPause", "OnApplicationQuit", "Collectgarbage", "Reimport", "DebugServerIp",
  "OpenCharacter", "PickDye", "OpenMedia", "PickAvatar", "VoiceMessage", "CloseMedia", "EnterTown", "EnterBattle",
  "HighlightCell" }
