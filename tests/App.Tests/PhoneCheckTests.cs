/*
 * Checks how the phone label, the verify button and the waiting flag change when the app regains
 * focus after a visit to the verification page. The theory sets the player's static state, scripts
 * one web answer, takes the focus away for a step and gives it back. The running frames then send
 * the request whose outcome is compared.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public sealed class PhoneCheckTests : IDisposable
{
    private readonly LoginRig _r = new();

    public void Dispose() => _r.Dispose();

    public static TheoryData<string?, bool, string, bool> Answers => new()
    {
        // body (null: the request fails), verified, phone label, still waiting for a check
        { "{\"phone\":\"0912345678\"}", true, "0912345678", false },
        { "{\"phone\":\"null\"}", false, GM.NotVerifiedText, true },
        { "{\"phone\":null}", false, GM.NotVerifiedText, true },
        { "{}", false, GM.NotVerifiedText, true },
        { "not json", false, GM.NotVerifiedText, true },
        { null, false, "", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ComingBackFromTheVerificationPageChecksThePhone(string? body, bool verified, string label, bool waiting)
    {
        CPlayer.id = 42;
        CPlayer.urlCheckPhone = "http://phone.test";
        CPlayer.isClickAuthen = true;
        _r.Gm.phoneCheckKey = "Ab12Cd34Ef56Gh78";
        var phone = new Node("Phone").AddBehaviour<Label>();
        _r.Ui.myPhone = phone;
        _r.Ui.btnAuthen = new Node("BtnAuthen");
        // The sign is the MD5 of the key followed directly by the player id. The fake web answers
        // by whole address, so a different order or encoding would leave the request unanswered
        // and uncounted.
        string url = "http://phone.test/api/user-phone?sign=" + GM.GetMd5Hash("Ab12Cd34Ef56Gh78" + "42") + "&user_id=42";
        if (body == null) _r.Shell.Web.Fail(url, "connection refused");
        else _r.Shell.Web.Respond(url, body);

        // One step has to run without focus, or there is no return to notice.
        _r.Shell.Host.Input.HasFocus = false;
        _r.Shell.Host.Step();
        _r.Shell.Host.Input.HasFocus = true;
        _r.Run(0.5f);

        Assert.Equal(1, _r.Shell.Web.CountOf(url));
        Assert.Equal(verified, !_r.Ui.btnAuthen.ActiveSelf);
        Assert.Equal(label, phone.Text);
        // An answer that proves nothing keeps the flag for another check, but a failed request
        // clears it and raises the alert.
        Assert.Equal(waiting, CPlayer.isClickAuthen);
        if (body == null) Assert.True(_r.AlertShows(GM.PhoneErrorText));
        if (verified) Assert.Equal("0912345678", CPlayer.phoneNumber);
    }
}
