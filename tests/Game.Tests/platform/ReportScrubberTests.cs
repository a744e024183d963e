namespace Game.Tests;

public class ReportScrubberTests
{
    private static readonly ReportScrubber s_scrubber = new(["wASPFXtRUNpQaOL", "abc", null]);

    [Theory]
    [InlineData("lua key wASPFXtRUNpQaOL in a path", "lua key *** in a path")]
    [InlineData("GET /login?uid=7&token=9f8e7d&sig=0a1b2c", "GET /login?uid=7&token=***&sig=***")]
    [InlineData("{\"access_token\": \"eyJhbGciOi\", \"name\": \"ann\"}", "{\"access_token\": \"***\", \"name\": \"ann\"}")]
    [InlineData("password = hunter2; next", "password = ***; next")]
    [InlineData("Authorization: Bearer eyJhbGciOi.x.y", "Authorization: ***")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nMIGHAgEA\n-----END PRIVATE KEY-----", "-----BEGIN PRIVATE KEY-----***-----END PRIVATE KEY-----")]
    // Ordinary words and the bundle names of the log stay as they are; a value shorter than a key is not a key.
    [InlineData("Start Download ab, abkey : abkey=ui_shop", "Start Download ab, abkey : abkey=ui_shop")]
    [InlineData("the key_42 message of abc", "the key_42 message of abc")]
    public void Secrets_are_masked_and_ordinary_text_is_kept(string text, string scrubbed) =>
        Assert.Equal(scrubbed, s_scrubber.Scrub(text));
}
