-- The Lua part of "pb": iterators over the reflection lists of the C part.
local pb = ...

function pb.types()
  local list, i = pb.typelist(), 0
  return function()
    i = i + 1
    local t = list[i]
    if t then return t[1], t[2], t[3] end
  end
end

function pb.fields(type)
  local list, i = pb.fieldlist(type), 0
  return function()
    i = i + 1
    local f = list[i]
    if f then return f[1], f[2], f[3], f[4], f[5], f[6] end
  end
end
