using System.Text.Json.Serialization;
using Empinada.Services.Auth;
using Empinada.Services.Lobby;
using Empinada.Services.Relay;
using System.Text.Json;
using ProblemDetails = Microsoft.AspNetCore.Mvc.ProblemDetails;

namespace Empinada.Services.Http;

/// <summary>Compiled JSON contracts of the API (no reflection per request).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Auth.SignInResult))]
[JsonSerializable(typeof(AuthEndpoints.RefreshRequest))]
[JsonSerializable(typeof(CreateLobbyRequest))]
[JsonSerializable(typeof(QueryRequest))]
[JsonSerializable(typeof(LobbyDto))]
[JsonSerializable(typeof(QueryResponse))]
[JsonSerializable(typeof(JoinedResponse))]
[JsonSerializable(typeof(CreateAllocationRequest))]
[JsonSerializable(typeof(JoinAllocationRequest))]
[JsonSerializable(typeof(AllocationDto))]
[JsonSerializable(typeof(JoinCodeDto))]
[JsonSerializable(typeof(ProblemDetails))]
internal sealed partial class ServicesJson : JsonSerializerContext;
