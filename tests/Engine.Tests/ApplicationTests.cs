/*
 * Checks what game code reaches through the static Application, AndroidBridge and Resources
 * classes: opening URLs, version and quitting, the activity object and packaged text. The tests
 * rely on the EngineTest base class for a running host and for OpenedUrls, the record of what was
 * passed on to be opened.
 */
using Engine;

namespace Engine.Tests;

public sealed class ApplicationTests : EngineTest
{
    [Theory]
    [InlineData("https://example.org/store", true)]
    [InlineData("http://example.org/app.apk", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_http_and_https_urls_are_opened(string url, bool opened)
    {
        Engine.Application.OpenURL(url);
        // One assertion serves both outcomes, because a refused URL simply never reaches the list.
        Assert.Equal(opened, OpenedUrls.Contains(url));
    }

    [Fact]
    public void The_version_comes_from_the_package_and_the_first_quit_code_wins()
    {
        Assert.Equal("1.0.0", Engine.Application.Version);
        Engine.Application.Quit(3);
        // The second code must be ignored: 3 stays the exit code although 2 arrives later.
        Engine.Application.Quit(2);
        Assert.True(Engine.Application.QuitRequested);
        Assert.Equal(3, Engine.Application.ExitCode);
    }

    [Fact]
    public void The_activity_stand_in_answers_like_the_desktop_app()
    {
        var activity = AndroidBridge.CurrentActivity;
        activity.Call("HideSplash");
        Assert.False(activity.Call<bool>("IsApk"));
        Assert.Throws<MissingMethodException>(() => activity.Call("Vibrate"));
    }

    [Fact]
    public void Packaged_text_resources_are_read_by_name()
    {
        Assert.Contains("\"10000\"", Resources.LoadText("GameUpdaterConfig"));
        // An unknown name gives null, not an exception.
        Assert.Null(Resources.LoadText("NoSuchResource"));
    }
}
