/// <summary>The Lua side of the benchmark: one global that makes a number of mixed binding calls.</summary>
static class MixedCalls
{
    /// <summary>
    /// Must equal the number of entries in ops below. The script's assert checks its own literal
    /// 18, so a new kind means changing the table, this constant and that literal together.
    /// </summary>
    public const int Kinds = 18;

    /// <summary>
    /// Find("Main") runs while the script loads, so that object must exist by then; idx and listing
    /// are read only inside the functions, so they need setting just before the first Mixed. The
    /// counter n lives outside Mixed and carries over: n = 1 picks entry 2 and n = 18 entry 1. A
    /// count of 1,000 is 55 full cycles and 10 calls, and the next call resumes from there.
    /// </summary>
    public const string Script = """
        local rm = Game.ResourceManager.Instance
        local gm = Game.GameManager.Instance
        local node = Engine.SceneObject.Find("Main").Node
        local colour = { r = 1, g = 0.5, b = 0, a = 1 }
        -- Called once the host has handed over the colour index and the listing folder.
        local ops = {
          function(i) local o = Engine.SceneObject.New("bench") Engine.SceneObject.Destroy(o) end,
          function(i) local d = Game.DownloadInfo.New() d.url = "u" .. i end,
          function(i) return Game.Util.md5("text" .. i) end,
          function(i) return Game.Util.PathCombine("a", tostring(i), "c") end,
          function(i) return Game.Util.HexToColor("FF8800FF") end,
          function(i) return Game.Util.ColorToHex(colour) end,
          function(i) idx.m_List = { colour, colour, colour } end,
          function(i) return idx.m_List end,
          function(i) return Game.FileHelper.GetAllChildFiles(listing, ".txt", 0) end,
          function(i) gm.lowMemoryLuaCB = function() return i end end,
          function(i) rm:SaveUserData("bench.bin", string.rep("b", 64) .. i) end,
          function(i) return rm:LoadUserData("bench.bin") end,
          function(i) return Game.Util.DS("key_none", i, "x") end,
          function(i) return Engine.WebRequest.New("file:///nothing/" .. i) end,
          function(i) node.Position = { x = i, y = 0, z = 0 } end,
          function(i) return node.Position end,
          function(i) Game.Util.LogError("quest " .. i .. " has no reward") end,
          function(i) return Game.Util.GetFileText(listing .. "/missing/" .. i) end,
        }
        assert(#ops == 18)
        local n = 0
        function Mixed(count)
          for i = 1, count do
            n = n + 1
            ops[n % #ops + 1](n)
          end
        end
        """;
}
