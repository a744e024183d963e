-- Game-wide settings the scripts share.
return {
  version = "1.0.1",
  server = { host = "127.0.0.1", port = 19001 },
  heroes = { "艾琳", "白夜", "卡洛斯" },
}
