/*
 * Pins what a release signature covers and where it is found. Document signatures are bound to a
 * kind as well as to the bytes, module signatures to a version, and neither passes for the other.
 * Each test case signs with its own fresh key pair, so nothing depends on a stored key.
 */
using System.Security.Cryptography;
using System.Text;

namespace Client.Tests.Trust;

public sealed class ReleaseSignatureTests
{
    private static readonly byte[] Bytes = Encoding.UTF8.GetBytes("{\"release\": 3}");

    private readonly (string PublicKey, string PrivateKey) _keys = ReleaseSignature.CreateKeyPair();

    [Fact]
    public void A_signature_passes_only_for_the_kind_and_bytes_it_was_made_for()
    {
        foreach (var kind in Enum.GetValues<ReleaseDocument>())
        {
            var signature = ReleaseSignature.Sign(_keys.PrivateKey, kind, Bytes);
            Assert.True(ReleaseSignature.Verify(_keys.PublicKey, kind, Bytes, signature));
            // One trailing space leaves the JSON's meaning unchanged but must still fail, because
            // the raw bytes are signed.
            Assert.False(ReleaseSignature.Verify(_keys.PublicKey, kind, [.. Bytes, (byte)' '], signature));
            Assert.All(Enum.GetValues<ReleaseDocument>().Where(k => k != kind), other => Assert.False(ReleaseSignature.Verify(_keys.PublicKey, other, Bytes, signature)));
            // Version 3 equals the release in the bytes, yet a document signature still must not
            // pass as a module's.
            Assert.False(ReleaseSignature.VerifyModule(_keys.PublicKey, Bytes, 3, signature));
        }
        var module = ReleaseSignature.SignModule(_keys.PrivateKey, Bytes, 3);
        Assert.All(Enum.GetValues<ReleaseDocument>(), kind => Assert.False(ReleaseSignature.Verify(_keys.PublicKey, kind, Bytes, module)));
    }

    [Fact]
    public void Module_signatures_made_over_the_joined_message_still_verify()
    {
        // Modules published before the documents were signed carry signatures of "game-module\n{version}\n" + bytes.
        using var key = ECDsa.Create();
        // Signing with ECDsa directly, not through SignModule, keeps the format fixed: a change
        // made to SignModule and VerifyModule alike would still fail here.
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(_keys.PrivateKey), out _);
        var signature = Convert.ToBase64String(key.SignData([.. "game-module\n7\n"u8, .. Bytes], HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        Assert.True(ReleaseSignature.VerifyModule(_keys.PublicKey, Bytes, 7, signature));
        Assert.False(ReleaseSignature.VerifyModule(_keys.PublicKey, Bytes, 8, signature));
    }

    /// <summary>
    /// The suffix goes at the end of the path, before any query or fragment.
    /// </summary>
    [Theory]
    [InlineData("http://host/clientConfig.json", "http://host/clientConfig.json.sig")]
    [InlineData("http://host/patches/Patches.xml?638000", "http://host/patches/Patches.xml.sig?638000")]
    [InlineData("http://host/list.json#top", "http://host/list.json.sig#top")]
    public void A_signature_lives_beside_its_document_and_keeps_the_query(string document, string signature) =>
        Assert.Equal(signature, DocumentTrust.SignatureUrl(document));
}
