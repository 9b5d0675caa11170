/*
 * Checks that mail links are percent-escaped as UTF-8, so that a subject or body cannot break the
 * link's own syntax.
 */
using Marchhold.Game.Town.Information;

namespace Marchhold.Game.Tests.Town.Information;

public sealed class ContactLinksTests
{
    // text, escaped: spaces as %20, a literal plus kept apart from them, non-Latin letters as their UTF-8 bytes
    [Theory]
    [InlineData("Contact about Marchhold", "Contact%20about%20Marchhold")]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("Привет мир", "%D0%9F%D1%80%D0%B8%D0%B2%D0%B5%D1%82%20%D0%BC%D0%B8%D1%80")]
    [InlineData("城 堡", "%E5%9F%8E%20%E5%A0%A1")]
    [InlineData("q&a=1?#", "q%26a%3D1%3F%23")]
    [InlineData("", "")]
    public void A_text_is_escaped_for_the_mail_link(string text, string escaped) => Assert.Equal(escaped, ContactLinks.Escape(text));

    [Fact]
    public void The_link_puts_the_escaped_subject_and_body_after_the_address()
    {
        var contact = new ContactLinks("help@example.org", "https://example.org/join");
        // The ampersand in the body becomes %26; left plain it would begin another field of the
        // link. É and é each take two UTF-8 bytes.
        Assert.Equal("mailto:help@example.org?subject=Hello%20there&body=%C3%89t%C3%A9%20%26%20more", contact.Mail("Hello there", "Été & more"));
        // The brackets stay plain while the colon and slashes of the link inside them are escaped.
        Assert.Contains("(https%3A%2F%2Fexample.org%2Fjoin)", contact.ContactMail);
    }
}
