/*
 * Lists the client API's numeric error codes. The values are explicit, so adding or reordering
 * members does not shift the others.
 */
namespace Sumora.Contracts;

public enum ClientErrorCode
{
    InvalidParams = 1000,
    AccountNotFound = 1001,
    InvalidFacebookToken = 1013,
    NameNotAvailable = 1058,
    InvalidRequest = 1071,
    NotAuthenticated = 1074,
    InvalidSessionTicket = 1100,
    InternalServerError = 1110,
    InvalidAPIEndpoint = 1131,
    FacebookAPIError = 1143,
    InvalidContentType = 1144,
    RequestViewConstraintParamsNotAllowed = 1303,
}
