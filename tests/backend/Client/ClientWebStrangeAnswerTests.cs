using System.Text;
using Korvale.LocalBackend.Control;
using OrvoClient.Api;
using OrvoClient.Web;

namespace Orvo.Tests.Client;

// HTTPS answers that are not the backend's replies, from the local backend's scripted answers: the client fails
// the call with the address and what was wrong, rather than reading a page or nothing as a reply code.
public sealed class ClientWebStrangeAnswerTests : IDisposable
{
    private const string Bytes = "application/octet-stream";
    private readonly LocalRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    public enum EAnswer
    {
        PageWithSuccess,
        EmptyBody,
        ErrorPage,
        CutMidBody,
    }

    // A cut body is no answer: the session socket is ended as for a silent backend. A whole answer leaves it. How
    // the transport words a reset depends on when it lands.
    [Theory]
    [InlineData(EAnswer.PageWithSuccess, "The reply is text/html, not application/octet-stream.", true)]
    [InlineData(EAnswer.EmptyBody, "The reply is empty.", true)]
    [InlineData(EAnswer.ErrorPage, "Response status code does not indicate success: 503 (Service Unavailable).", true)]
    [InlineData(EAnswer.CutMidBody, null, false)]
    public void AnAnswerThatIsNoReplyFailsTheCallWithTheAddress(EAnswer answer, string? description, bool stillConnected)
    {
        OrvoClient.Client client = m_Rig.SignedInGuest();
        byte[] page = Encoding.UTF8.GetBytes("<html><body>Please sign in to use this network</body></html>");
        switch (answer)
        {
            case EAnswer.PageWithSuccess:
                m_Rig.Backend.AnswerNextRpc("GetGameData", new HttpsAnswer(200, "text/html", page));
                break;
            case EAnswer.EmptyBody:
                m_Rig.Backend.AnswerNextRpc("GetGameData", new HttpsAnswer(200, Bytes, []));
                break;
            case EAnswer.ErrorPage:
                m_Rig.Backend.AnswerNextRpc("GetGameData", new HttpsAnswer(503, "text/html", page));
                break;
            case EAnswer.CutMidBody:
                m_Rig.Backend.CutNextRpcReply("GetGameData");
                break;
        }

        var error = Assert.IsType<WebRequestException>(m_Rig.Failure(client.RpcAsync("GetGameData", [])));
        if (description == null)
            Assert.StartsWith(m_Rig.Backend.HttpsBaseAddress + "RPC: ", error.Message);
        else
            Assert.Equal(m_Rig.Backend.HttpsBaseAddress + "RPC: " + description, error.Message);
        Assert.Equal(stillConnected, client.IsSessionSocketConnected);
    }

    [Fact]
    public void AReplyWithoutAContentTypeOrWithParametersOnItIsRead()
    {
        OrvoClient.Client client = m_Rig.SignedInGuest();
        m_Rig.Backend.AnswerNextRpc("MatchAI", new HttpsAnswer(200, null, [0xFA]));
        m_Rig.Backend.AnswerNextRpc("MatchAI", new HttpsAnswer(200, "Application/Octet-Stream; x=1", [0xFB]));

        Assert.Equal([0xFA], m_Rig.Await(client.RpcAsync("MatchAI", null)));
        Assert.Equal([0xFB], m_Rig.Await(client.RpcAsync("MatchAI", null)));
    }

    [Fact]
    public void ATruncatedAccountFailsWithTheReadersErrorAndKeepsTheAccountHeld()
    {
        OrvoClient.Client client = m_Rig.SignedInGuest();
        Guid held = client.Account.Id;
        m_Rig.Backend.AnswerNextHttps(RequestCode.ReadAccount, new HttpsAnswer(200, Bytes, [1, 36, 0]));

        Assert.IsType<ArgumentOutOfRangeException>(m_Rig.Failure(client.ReadAccountAsync()));
        Assert.Equal(held, client.Account.Id);
        Assert.True(client.IsSessionSocketConnected);
    }
}
