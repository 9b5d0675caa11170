/*
 * Composes the long texts of the credits and tips screens, each as one rich text string that the
 * controller puts into the page's single label. Tips and Credits append headings from Title and
 * paragraphs from Paragraph to a StringBuilder in reading order. Neither helper escapes its
 * argument, so that tags can be nested in it; contact addresses and package data are escaped
 * before they get there, by Link or by RichText.Escape.
 */
using System.Text;
using Marchhold.Engine.Ui;

namespace Marchhold.Game.Town.Information;

/// <summary>The words of the credits and the tips, in the rich text their page shows.</summary>
public static class InfoTexts
{
    /// <summary>
    /// The text goes in as markup, so the caller escapes whatever is not written as rich text. 80%
    /// of the label's size 26 is 20.8; the closing tag restores the size for the next piece, and
    /// the two line breaks leave a blank line.
    /// </summary>
    public static string Paragraph(string text) => "<size=80%>" + text + "</size>\n\n";

    /// <summary>
    /// 120% of 26 is 31.2. The align tag centres the heading within a label that is otherwise
    /// left-aligned.
    /// </summary>
    public static string Title(string text) => "<size=120%><align=\"center\"><smallcaps><b>" + text + "</b></smallcaps></align></size>\n\n";

    /// <summary>
    /// This only colours the address: the tag carries no target, and opening links is left to the
    /// page's buttons. Callers pass the address raw, since escaping it beforehand would escape it
    /// twice.
    /// </summary>
    private static string Link(string address) => "<color=#9CC8FF>" + RichText.Escape(address) + "</color>";

    /// <summary>The tips: eight titled sections.</summary>
    public static string Tips(ContactLinks contact)
    {
        ArgumentNullException.ThrowIfNull(contact);
        var sb = new StringBuilder();
        sb.Append(Title("Join our community!"));
        sb.Append(Paragraph("Players meet on our community server to chat, share tips about troops, strategies and formations, and show off their best armies."));
        // "Below" relies on the layout, which puts the community button under the text card; that
        // button opens this same address.
        sb.Append(Paragraph("Join us at " + Link(contact.CommunityLink) + " or with the community button below."));
        sb.Append(Title("General strategy"));
        sb.Append(Paragraph("Fill your army with level 1 troops before you start upgrading them: many weak troops often beat a few strong ones. Placement is key, so try different formations. Spend your resources on troops and equipment, and when you are stuck in one battle mode, play another for a while."));
        sb.Append(Title("Unlock the buildings"));
        sb.Append(Paragraph("Unlock the buildings as early as you can: tap a building's button in the town to see what opens it. Upgrading your equipment is often better value than recruiting more troops."));
        sb.Append(Title("Merge and split troops"));
        sb.Append(Paragraph("Two troops of the same type and level merge into one troop of the next level. It is better than either of them, but weaker than both together."));
        sb.Append(Paragraph("Merge on the army screen, in battle or in the barracks by dragging one troop onto another; \"Split\" on a troop's icon turns it back into two."));
        sb.Append(Title("Manage resources carefully"));
        // The limit of 8 hours is stated again under "Enjoy", so the two paragraphs have to change
        // together.
        sb.Append(Paragraph("The treasure building gathers rewards for up to 8 hours while you are away, more the more people live in your town, and your population grows after some victories. Spend your resources on recruiting, equipment and expeditions."));
        sb.Append(Title("The story"));
        sb.Append(Paragraph("Story scenes unlock as you play, and some of them bring rewards. Every scene you have seen can be read again from the story list."));
        sb.Append(Title("Enjoy"));
        sb.Append(Paragraph("There are no lives and no waiting: play as long as you like. The treasure gathers rewards for up to 8 hours, and no feature of the game needs an advert to be reached."));
        sb.Append(Paragraph("If you enjoy Marchhold, please leave a review in your app store: it helps a lot."));
        sb.Append(Title("Contact us"));
        sb.Append(Paragraph("Report problems and send suggestions on our community server, or by e-mail to " + Link(contact.SupportAddress) + "."));
        return sb.ToString();
    }

    /// <summary>
    /// The credits: an opening paragraph for anyone whose work is missing or wrongly credited, then the titled
    /// sections of what the game really uses: its pictures, screens and sounds are its own, made by its code; the
    /// libraries come from the project's package list with their licences.
    /// </summary>
    public static string Credits(ContactLinks contact, IReadOnlyList<PackageCredit> packages)
    {
        ArgumentNullException.ThrowIfNull(contact);
        ArgumentNullException.ThrowIfNull(packages);
        var sb = new StringBuilder();
        sb.Append(Paragraph("If you made anything Marchhold uses and it is not credited here, or not credited as you wish, please write to " +
            Link(contact.SupportAddress) + " with the subject \"Attribution request\" and we will put it right."));
        sb.Append(Title("Background images"));
        sb.Append(Paragraph("The town, the battlefields, the rooms of the buildings and every picture of the story are scenes built by the game's own code from its own models of troops, buildings and terrain, lit and framed as they are shown. No image comes from elsewhere."));
        sb.Append(Title("User interface"));
        sb.Append(Paragraph("The screens, buttons, icons and resource pictures are drawn by the game's own interface kit. The text is set in DejaVu Sans, from the DejaVu fonts project (" +
            Link("https://dejavu-fonts.github.io/") + "), free under the Bitstream Vera and DejaVu licence, as installed on your system."));
        sb.Append(Title("Music and sounds"));
        sb.Append(Paragraph("Every tune and sound effect is made by the game's own synthesiser as it starts; none is recorded elsewhere."));
        sb.Append(Title("Libraries"));
        // With an empty package list this introduction is still written, with no entries after it.
        sb.Append(Paragraph("Marchhold runs on .NET (" + Link("https://dot.net/") + ", MIT licence). These libraries build, run and test it:"));
        // The order is the caller's; PackageCredits.Parse has already sorted its list by id,
        // ignoring case.
        foreach (var p in packages)
        {
            // The brackets around the licence are written for every package, so a missing licence
            // needs words to fill them.
            var licence = p.Licence.Length > 0 ? p.Licence : "licence on its page";
            var by = p.Authors.Length > 0 ? " by " + RichText.Escape(p.Authors) : "";
            // Link does the escaping here, where the authors above need their own call.
            var at = p.ProjectUrl.Length > 0 ? ", " + Link(p.ProjectUrl) : "";
            // The by and at parts are finished markup and join as they are; the other fields are
            // escaped one by one, which leaves the bold tags working. Id "Lib", version "2.0",
            // licence "MIT" and authors "Dev Team" give a bold Lib, then "2.0 by Dev Team (MIT)",
            // then a comma and the coloured address if there is one.
            sb.Append(Paragraph("<b>" + RichText.Escape(p.Id) + "</b> " + RichText.Escape(p.Version) + by + " (" + RichText.Escape(licence) + ")" + at));
        }
        sb.Append(Title("Other unlisted assets"));
        sb.Append(Paragraph("None: everything else in Marchhold was made for it."));
        return sb.ToString();
    }
}
