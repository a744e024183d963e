using System.Net;
using System.Text;

namespace ContentServer.Tests;

public sealed class CrashReportEndpointTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "content-server-reports-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _client = new();
    private ContentServerHost _server = null!;

    private string Reports => Path.Combine(_dir, "reports");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "root"));
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Path.Combine(_dir, "root"), ReportFolder = Reports });
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private Task<HttpResponseMessage> PostAsync(string body, string type = "application/json") =>
        _client.PostAsync(_server.BaseUrl + "/reports/crash", new StringContent(body, Encoding.UTF8, type));

    [Fact]
    public async Task A_report_is_stored_once_under_its_id_even_when_it_is_sent_again()
    {
        const string id = "0123456789abcdef0123456789abcdef";
        var first = await PostAsync("{\"id\":\"" + id + "\",\"kind\":\"script\",\"message\":\"boom\"}");
        var again = await PostAsync("{\"id\":\"" + id + "\",\"kind\":\"script\",\"message\":\"boom\"}");

        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal("{\"id\":\"" + id + "\"}", await again.Content.ReadAsStringAsync());
        var stored = Assert.Single(_server.StoredReports());
        Assert.Equal("boom", stored["message"]!.GetValue<string>());
        Assert.True(File.Exists(Path.Combine(Reports, id + ".json")));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("ABC")]
    [InlineData("")]
    public async Task An_id_that_is_not_the_game_s_own_form_is_replaced_so_it_cannot_name_another_file(string id)
    {
        var answer = await PostAsync("{\"id\":\"" + id + "\"}");

        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        var stored = Assert.Single(_server.StoredReports());
        Assert.Matches("^[0-9a-f]{32}$", stored["id"]!.GetValue<string>());
        Assert.Single(Directory.GetFiles(Reports));
    }

    [Theory]
    [InlineData("[1, 2]", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("{broken", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("{}", "text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("large", "application/json", HttpStatusCode.RequestEntityTooLarge)]
    public async Task Anything_but_one_small_JSON_object_is_refused_and_nothing_is_stored(string body, string type, HttpStatusCode status)
    {
        if (body == "large") body = "{\"log\":\"" + new string('x', CrashReportEndpoint.MaxBytes) + "\"}";

        var answer = await PostAsync(body, type);

        Assert.Equal(status, answer.StatusCode);
        Assert.Empty(_server.StoredReports());
    }

    [Fact]
    public async Task The_endpoint_takes_only_POST_and_a_server_without_a_report_folder_has_none()
    {
        var get = await _client.GetAsync(_server.BaseUrl + "/reports/crash");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);

        await using var plain = await ContentServerHost.StartAsync(Path.Combine(_dir, "root"));
        var post = await _client.PostAsync(plain.BaseUrl + "/reports/crash", new StringContent("{}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        Assert.Empty(plain.StoredReports());
    }
}
