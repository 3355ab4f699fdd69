/*
 * Holds the JSON settings of WireJson to exact texts, refusals and limits. The list of described
 * types is gathered by reflection, so a new exported record or client answer is checked without
 * editing the test. The remaining tests serialize or parse a few chosen records, passing the type
 * information from WireJson explicitly, so that its options apply and not the serializer's
 * defaults.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Sumora.Contracts;
using Sumora.Platform.Online;

namespace Sumora.Online.Tests;

/// <summary>
/// The wire's JSON comes from a source-generated context, never from reflection (the player build
/// is trimmed and has none): every record is described there, and the wire's settings hold.
/// </summary>
public sealed class WireJsonTests
{
    public static TheoryData<Type> WireTypes()
    {
        var types = new TheoryData<Type>();
        // Static classes count as abstract and drop out here, as do converters and contexts. Open
        // generics such as ClientSuccess<> cannot be described as they are, so the loop below
        // closes them over the T of each Action<T> parameter named onSuccess; a callback with
        // another name would be passed over.
        foreach (var type in typeof(WireJson).Assembly.GetExportedTypes())
            if (type is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false }
                && !typeof(JsonConverter).IsAssignableFrom(type) && !typeof(JsonSerializerContext).IsAssignableFrom(type))
                types.Add(type);
        // Each answer of the backend client comes wrapped in the protocol's envelope.
        foreach (var method in typeof(PlayFabClient).GetMethods())
            foreach (var parameter in method.GetParameters())
                if (parameter.Name == "onSuccess" && parameter.ParameterType.IsGenericType && parameter.ParameterType.GetGenericTypeDefinition() == typeof(Action<>))
                    types.Add(typeof(ClientSuccess<>).MakeGenericType(parameter.ParameterType.GetGenericArguments()[0]));
        return types;
    }

    [Theory]
    [MemberData(nameof(WireTypes))]
    public void Every_wire_record_is_described_by_the_context(Type type)
    {
        // GetTypeInfo throws when the context does not know the type, so this call is already the
        // main check.
        var info = WireJson.Options.GetTypeInfo(type);

        Assert.Equal(type, info.Type);
    }

    /// <summary>
    /// The texts are compared whole, so member order and the three decimals of the time count too.
    /// Nulls vanish, while zeros, empty strings and empty lists stay.
    /// </summary>
    public static TheoryData<object, string> Written => new()
    {
        { new AdRewardResult { AdId = "a1", Rewarded = true, RewardedAt = new DateTime(2025, 3, 10, 0, 0, 0, DateTimeKind.Utc) },
            """{"adId":"a1","rewarded":true,"rewardedAt":"2025-03-10T00:00:00.000Z"}""" },
        { new GraphError { Message = "m", Code = 4 }, """{"message":"m","type":"OAuthException","code":4,"fbtrace_id":""}""" },
        { new ExecuteCloudScriptResult { FunctionName = "f", FunctionResult = new Dictionary<string, int> { ["numbersPts"] = 5 } },
            """{"FunctionName":"f","Revision":0,"FunctionResult":{"numbersPts":5},"Logs":[],"ExecutionTimeSeconds":0,"APIRequestsIssued":0,"HttpRequestsIssued":0}""" },
        { new ClientSuccess<EmptyResult> { Data = new EmptyResult() }, """{"code":200,"status":"OK","data":{}}""" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Records_are_written_with_their_own_names_without_nulls_and_times_in_utc(object value, string json)
    {
        // The parameter is typed object, so the type information has to come from the runtime
        // type.
        Assert.Equal(json, JsonSerializer.Serialize(value, WireJson.Options.GetTypeInfo(value.GetType())));
    }

    [Fact]
    public void Names_are_read_whatever_their_case()
    {
        // Only the case may differ: the underscore in Error_Subcode still belongs to the name.
        var error = JsonSerializer.Deserialize("""{"MESSAGE":"m","Code":4,"Error_Subcode":7}""", WireJson.Info<GraphError>())!;

        Assert.Equal(("m", 4, 7), (error.Message, error.Code, error.ErrorSubcode));
    }

    [Theory]
    [InlineData("""{"code":"4"}""")]
    [InlineData("""{"code":4.5}""")]
    [InlineData("""{"message":1}""")]
    public void A_value_of_the_wrong_kind_is_refused(string json)
    {
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize(json, WireJson.Info<GraphError>()));
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(40, true)]
    public void Nesting_is_bounded(int depth, bool refused)
    {
        // The arrays sit inside the request object, so the real depths are 31 and 41. The
        // serializer's default limit of 64 would let both through.
        var json = """{"FunctionName":"f","FunctionParameter":""" + new string('[', depth) + new string(']', depth) + "}";

        var read = Record.Exception(() => JsonSerializer.Deserialize(json, WireJson.Info<ExecuteCloudScriptRequest>()));

        Assert.Equal(refused, read is JsonException);
        // Without this, some other exception at the accepted depth would pass as "not refused".
        if (!refused) Assert.Null(read);
    }
}
