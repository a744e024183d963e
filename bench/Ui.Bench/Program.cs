using Engine;

// "bag" (default): dragging the bag's scroll view over 1,000 items beside the same canvas standing still.
// "emoji": laying out a chat line of emoji text beside the plain text generator on the same text without markup.
Log.Console = null;
Log.FilterLevel = LogType.Error;
if (args.Length > 0 && args[0] == "emoji") EmojiTextBench.Run();
else BagBench.Run();
