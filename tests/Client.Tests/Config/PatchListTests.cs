using System.Xml;

namespace Client.Tests.Config;

public sealed class PatchListTests
{
    [Fact]
    public void A_list_gives_every_entry_in_document_order_whatever_the_element_names()
    {
        var info = UpdaterUtils.ParseRequestInfo("""
            <?xml version="1.0" encoding="utf-8"?>
            <!-- made by the patch tool -->
            <patches appVersion="1.2.0" maxVersion="7">
              <patch name="0-5.zip" crc="4294967295" size="1048576" />
              <file name="6.zip" crc="12" size="34"><anything inside="is ignored"/></file>
              <patch name="6.zip" crc="12" size="34" />
            </patches>
            """);

        Assert.Equal("1.2.0", info.appversion);
        Assert.Equal(7, info.packversion);
        Assert.Equal(new[] { "0-5.zip", "6.zip", "6.zip" }, info.filelist!.Select(f => f.name));
        Assert.Equal(4294967295L, info.filelist![0].crc);
        Assert.Equal(1048576L, info.filelist[0].size);
        Assert.Equal(34L, info.filelist[1].size);
    }

    [Fact]
    public void A_pack_with_deltas_names_its_fallback_which_is_listed_like_any_archive_and_attributes_not_known_are_ignored()
    {
        var info = UpdaterUtils.ParseRequestInfo("""
            <patches appVersion="1.0.0" maxVersion="2">
              <patch name="1.zip" crc="1" size="10" sha256="aa" />
              <patch name="2.zip" crc="2" size="20" sha256="bb" fallback="2.whole.zip" compression="zstd" />
              <patch name="2.whole.zip" crc="3" size="30" sha256="cc" />
              <patch name="0-2.zip" crc="4" size="40" sha256="dd" />
            </patches>
            """);

        Assert.Equal(["1.zip", "2.zip", "2.whole.zip", "0-2.zip"], info.filelist!.Select(f => f.name));
        Assert.Equal(["", "2.whole.zip", "", ""], info.filelist!.Select(f => f.fallback));
        Assert.Equal((20L, 2L, "bb"), (info.filelist![1].size, info.filelist[1].crc, info.filelist[1].sha256));
        Assert.Equal((30L, 3L, "cc"), (info.filelist![2].size, info.filelist[2].crc, info.filelist[2].sha256));
    }

    [Theory]
    [InlineData("""<patches maxVersion="3"/>""", "", 3)]
    [InlineData("""<patches appVersion="2.0"/>""", "2.0", 0)]
    [InlineData("""<patches maxVersion="x"/>""", "", 0)]
    [InlineData("""<patches maxVersion=" 12 "/>""", "", 12)]
    public void The_root_attributes_are_lenient(string xml, string app, int pack)
    {
        var info = UpdaterUtils.ParseRequestInfo(xml);
        Assert.Equal(app, info.appversion);
        Assert.Equal(pack, info.packversion);
        Assert.Empty(info.filelist!);
    }

    [Theory]
    [InlineData("""<p name="a.zip"/>""", "a.zip", 0, 0)]
    [InlineData("""<p crc="abc" size="-"/>""", "", 0, 0)]
    [InlineData("""<p crc="" size="99999999999"/>""", "", 0, 99999999999)]
    [InlineData("""<p Name="a.zip" CRC="5"/>""", "", 0, 0)]
    public void Entry_attributes_are_lenient_and_compared_exactly(string entry, string name, long crc, long size)
    {
        var file = Assert.Single(UpdaterUtils.ParseRequestInfo($"<patches>{entry}</patches>").filelist!);
        Assert.Equal(name, file.name);
        Assert.Equal(crc, file.crc);
        Assert.Equal(size, file.size);
    }

    [Theory]
    [InlineData("""<patches><!-- no --></patches>""", "Comment")]
    [InlineData("""<patches>text<p/></patches>""", "Text")]
    [InlineData("""<patches><![CDATA[x]]></patches>""", "CDATA")]
    [InlineData("""<patches><?tool run?></patches>""", "ProcessingInstruction")]
    [InlineData("""<Patches/>""", "<Patches>")]
    [InlineData("""<list><patches/></list>""", "<list>")]
    [InlineData("""<patches xmlns="urn:x"/>""", "namespace")]
    [InlineData("""<patches>""", "")]
    [InlineData("not xml", "")]
    [InlineData("""<!DOCTYPE patches [<!ENTITY e "x">]><patches/>""", "DTD")]
    public void A_bad_document_fails_with_a_clear_message(string xml, string mentioned)
    {
        var error = Assert.Throws<XmlException>(() => UpdaterUtils.ParseRequestInfo(xml));
        Assert.Contains(mentioned, error.Message);
    }

    [Fact]
    public void Significant_white_space_between_entries_is_ignored()
    {
        var info = UpdaterUtils.ParseRequestInfo("<patches xml:space=\"preserve\">\n  <p name=\"1.zip\"/>\n</patches>");
        Assert.Single(info.filelist!);
    }
}
