using Tavro.Engine.Platform;

namespace Tavro.Engine.Tests.Platform;

public sealed class FormUrlEncodingTests
{
    // What a study server's form decoder must read back: the HTML form serialisation over UTF-8.
    [Theory]
    [InlineData("azAZ09*-._", "azAZ09*-._")]            // the only bytes left as they are
    [InlineData("a b", "a+b")]
    [InlineData("+&=%", "%2B%26%3D%25")]
    [InlineData("~!'()/?#;:", "%7E%21%27%28%29%2F%3F%23%3B%3A")]
    [InlineData("\r\n\t\0", "%0D%0A%09%00")]
    [InlineData("ñ€😀", "%C3%B1%E2%82%AC%F0%9F%98%80")]
    [InlineData("", "")]
    public void Values_are_utf8_percent_encoded_with_plus_for_space(string value, string encoded)
    {
        Assert.Equal("v=" + encoded, FormUrlEncoding.Encode([new("v", value)]));
    }

    [Fact]
    public void Fields_keep_their_order_and_names_are_encoded_too()
    {
        Assert.Equal("z=1&a+b=&%C3%A9=%26", FormUrlEncoding.Encode([new("z", "1"), new("a b", ""), new("é", "&")]));
        Assert.Equal("", FormUrlEncoding.Encode([]));
        // A lone surrogate has no UTF-8 form (and cannot sit in a theory row: attribute data is stored as UTF-8).
        Assert.Equal("v=a%EF%BF%BDb", FormUrlEncoding.Encode([new("v", "a\ud800b")]));
    }
}
