-- "protobuf": the scripts' protobuf module over "protobuf.c". Types come from compiled descriptor sets
-- (register), tables are encoded by message type name and bytes decoded into tables with field names.
local c = require "protobuf.c"

local M = {}

-- Registers a compiled descriptor set given as a string of bytes.
function M.register(buffer)
  return c.register(buffer)
end

-- Registers the compiled descriptor set in a file.
function M.register_file(path)
  local f = assert(io.open(path, "rb"))
  local buffer = f:read("*a")
  f:close()
  return c.register(buffer)
end

-- Encodes a table; with a function, returns what it returns for (bytes, ...).
function M.encode(type, t, func, ...)
  local bytes = c.encode(type, t)
  if func then return func(bytes, ...) end
  return bytes
end

-- Decodes bytes (the first length bytes when a length is given) into a table.
function M.decode(type, buffer, length)
  if length then buffer = string.sub(buffer, 1, length) end
  return c.decode(type, buffer)
end

-- Decoded tables hold plain values already; kept for scripts that unpack nested messages with it.
function M.extract(t)
  return t
end

function M.enum_id(enum_type, name)
  return c.enum_id(enum_type, name)
end

function M.default(type)
  return c.defaults(type)
end

function M.check(type)
  return c.type(type) ~= nil
end

return M
