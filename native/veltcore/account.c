/*
 * The account service: a guest account, or the user configured in "account.user". Login, logout,
 * switching, binding and the anti-addiction query report to the framework's callbacks from a
 * library thread after "account.delayMilliseconds", with the outcome the settings name.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "dictionary.h"
#include "last_error.h"
#include "library_threads.h"
#include "services.h"

typedef enum AccountReportKind {
    REPORT_LOGIN,
    REPORT_LOGOUT,
    REPORT_SWITCH,
    REPORT_BINDING,
    REPORT_ANTI_ADDICTION,
} AccountReportKind;

typedef struct AccountReport {
    AccountReportKind kind;
    int value; /* logout: where from; anti-addiction: the result */
} AccountReport;

typedef struct AccountCallbacks {
    CAccountLoginFinishedFunction loginFinish;
    CAccountLoginCancelFunction loginCancel;
    CAccountLogoutFinishedFunction logout;
    CAccountBindingFinishedFunction bindFinish;
    CAccountAntiAddictionQueryFunction antiAddictionQuery;
} AccountCallbacks;

static const char *const account_functions[] = {"verifyRealName", NULL};
static ServiceState account = SERVICE_STATE("account", account_functions);
static AccountCallbacks callbacks;
static char *account_id;
static char *session_id;
static int sessions;

static AccountCallbacks current_callbacks(void)
{
    pthread_mutex_lock(&account.lock);
    AccountCallbacks current = callbacks;
    pthread_mutex_unlock(&account.lock);
    return current;
}

static void sign_in(void)
{
    char *user = service_setting_text("account.user");
    char session[32];
    pthread_mutex_lock(&account.lock);
    snprintf(session, sizeof session, "session-%d", ++sessions);
    free(account_id);
    free(session_id);
    account_id = user != NULL && user[0] != '\0' ? strdup(user) : strdup("guest");
    session_id = strdup(session);
    pthread_mutex_unlock(&account.lock);
    free(user);
}

static void sign_out(void)
{
    pthread_mutex_lock(&account.lock);
    free(account_id);
    free(session_id);
    account_id = NULL;
    session_id = NULL;
    pthread_mutex_unlock(&account.lock);
}

static void report_login(const AccountCallbacks *to)
{
    if (service_setting_is("account.login", "cancel")) {
        if (to->loginCancel != NULL)
            to->loginCancel();
        return;
    }
    if (service_setting_is("account.login", "failure")) {
        char *text = service_setting_text("account.failureText");
        if (to->loginFinish != NULL)
            to->loginFinish(service_setting_int("account.failureCode"), text);
        free(text);
        return;
    }
    sign_in();
    if (to->loginFinish != NULL)
        to->loginFinish(0, "");
}

static void report_binding(const AccountCallbacks *to)
{
    if (to->bindFinish == NULL)
        return;
    if (service_setting_is("account.binding", "failure"))
        to->bindFinish("binding refused (simulated)", 2);
    else
        to->bindFinish("bound", 0);
}

static void deliver(void *state)
{
    AccountReport report = *(AccountReport *)state;
    free(state);
    library_sleep_milliseconds(service_setting_int("account.delayMilliseconds"));
    AccountCallbacks to = current_callbacks();
    switch (report.kind) {
    case REPORT_LOGIN:
        report_login(&to);
        break;
    case REPORT_LOGOUT:
        sign_out();
        if (to.logout != NULL)
            to.logout(report.value);
        break;
    case REPORT_SWITCH:
        sign_out();
        if (to.logout != NULL)
            to.logout(1);
        report_login(&to);
        break;
    case REPORT_BINDING:
        report_binding(&to);
        break;
    case REPORT_ANTI_ADDICTION:
        if (to.antiAddictionQuery != NULL)
            to.antiAddictionQuery(report.value);
        break;
    }
}

/* Results come later from a library thread, as a handset's SDK sends them. */
static void report_later(const char *entryPoint, AccountReportKind kind, int value)
{
    if (!service_ready(&account, entryPoint))
        return;
    AccountReport *report = malloc(sizeof(AccountReport));
    if (report == NULL) {
        last_error_set("out of memory answering %s", entryPoint);
        return;
    }
    *report = (AccountReport){kind, value};
    if (!library_thread_start(deliver, report)) {
        free(report);
        last_error_set("no thread could be started to answer %s", entryPoint);
    }
}

static char *copy_or_null(const char *text)
{
    return text != NULL ? strdup(text) : NULL;
}

void CAccountInit(void)
{
    record_texts("CAccountInit", 0);
    service_set_flag(&account, &account.initialised, 1);
}

void CAccountSetCallback(CAccountLoginFinishedFunction loginFinish, CAccountLoginCancelFunction loginCancel,
                         CAccountLogoutFinishedFunction logout, CAccountBindingFinishedFunction bindFinish,
                         CAccountAntiAddictionQueryFunction antiAddictionQuery)
{
    record_texts("CAccountSetCallback", 0);
    pthread_mutex_lock(&account.lock);
    callbacks = (AccountCallbacks){loginFinish, loginCancel, logout, bindFinish, antiAddictionQuery};
    pthread_mutex_unlock(&account.lock);
}

void CAccountPrepare(void)
{
    record_texts("CAccountPrepare", 0);
    service_prepare(&account, "CAccountPrepare");
}

void CAccountClean(void)
{
    record_texts("CAccountClean", 0);
    sign_out();
    service_set_flag(&account, &account.prepared, 0);
}

int32_t CAccountIsDefault(void)
{
    record_texts("CAccountIsDefault", 0);
    return service_setting_int("account.isDefault");
}

int32_t CAccountHasUserCenter(void)
{
    record_texts("CAccountHasUserCenter", 0);
    return 0;
}

int32_t CAccountHasExitWindow(void)
{
    record_texts("CAccountHasExitWindow", 0);
    return 0;
}

char *CAccountGetId(void)
{
    record_texts("CAccountGetId", 0);
    pthread_mutex_lock(&account.lock);
    char *id = copy_or_null(account_id);
    pthread_mutex_unlock(&account.lock);
    return id;
}

char *CAccountGetSessionId(void)
{
    record_texts("CAccountGetSessionId", 0);
    pthread_mutex_lock(&account.lock);
    char *id = copy_or_null(session_id);
    pthread_mutex_unlock(&account.lock);
    return id;
}

char *CAccountGetAppId(void)
{
    record_texts("CAccountGetAppId", 0);
    return strdup("velt-desktop");
}

char *CAccountGetAppKey(void)
{
    record_texts("CAccountGetAppKey", 0);
    return strdup("velt-desktop-simulation");
}

char *CAccountGetChannelId(void)
{
    record_texts("CAccountGetChannelId", 0);
    return strdup("desktop");
}

char *CAccountGetChannelName(void)
{
    record_texts("CAccountGetChannelName", 0);
    return strdup("Desktop simulation");
}

void CAccountSetDefaultAccountSDKByClassName(const char *className)
{
    record_texts("CAccountSetDefaultAccountSDKByClassName", 1, className);
}

void CAccountLogin(void)
{
    record_texts("CAccountLogin", 0);
    report_later("CAccountLogin", REPORT_LOGIN, 0);
}

/* From 0: the game asked. */
void CAccountLogout(void)
{
    record_texts("CAccountLogout", 0);
    report_later("CAccountLogout", REPORT_LOGOUT, 0);
}

/* The account being left reports a logout from 1 (the player switched), then the new one logs in. */
void CAccountSwtichAccount(void)
{
    record_texts("CAccountSwtichAccount", 0);
    report_later("CAccountSwtichAccount", REPORT_SWITCH, 0);
}

void CAccountBindingAccount(void)
{
    record_texts("CAccountBindingAccount", 0);
    report_later("CAccountBindingAccount", REPORT_BINDING, 0);
}

void CAccountDoAntiAddictionQuery(void)
{
    record_texts("CAccountDoAntiAddictionQuery", 0);
    report_later("CAccountDoAntiAddictionQuery", REPORT_ANTI_ADDICTION, service_setting_int("account.antiAddiction"));
}

/* Screens a handset's SDK would show: on the desktop they are only recorded. */
void CAccountGotoUserCetner(void) { record_texts("CAccountGotoUserCetner", 0); }
void CAccountGotoBBS(void) { record_texts("CAccountGotoBBS", 0); }
void CAccountGotoEnterAPPCetner(void) { record_texts("CAccountGotoEnterAPPCetner", 0); }
void CAccountShowDealView(void) { record_texts("CAccountShowDealView", 0); }
void CAccountUseSDKExitWindow(void) { record_texts("CAccountUseSDKExitWindow", 0); }
void CAccountApplicationExit(void) { record_texts("CAccountApplicationExit", 0); }

void CAccountShowToolbar(int32_t visible)
{
    RecordLine line;
    record_begin(&line, "CAccountShowToolbar");
    record_int(&line, visible);
    record_end(&line);
}

void CAccountShowToolbarWithPlace(int32_t visible, int32_t place)
{
    RecordLine line;
    record_begin(&line, "CAccountShowToolbarWithPlace");
    record_int(&line, visible);
    record_int(&line, place);
    record_end(&line);
}

char *CAccountGetOtherInfo(const char *key)
{
    record_texts("CAccountGetOtherInfo", 1, key);
    return service_get_other_info(&account, key);
}

void CAccountSetOtherInfo(const char *key, const char *value)
{
    record_texts("CAccountSetOtherInfo", 2, key, value);
    service_set_other_info(&account, key, value);
}

void CAccountCallFuntionBegin(void)
{
    record_texts("CAccountCallFuntionBegin", 0);
    service_call_begin(&account);
}

void CAccountAddFunctionParam(const char *key, const char *value)
{
    record_texts("CAccountAddFunctionParam", 2, key, value);
    service_add_function_param(&account, key, value);
}

/* "verifyRealName": the anti-addiction query answers, with "result" when given, else the configured result. */
void CAccountCallFunction(const char *name)
{
    record_texts("CAccountCallFunction", 1, name);
    VeltDictionary *params;
    if (!service_call_function(&account, name, &params))
        return;
    const char *given = dictionary_get(params, "result");
    int result = given != NULL ? atoi(given) : service_setting_int("account.antiAddiction");
    dictionary_free(params);
    report_later("CAccountCallFunction", REPORT_ANTI_ADDICTION, result);
}

void CAccountCallFunctionEnd(void)
{
    record_texts("CAccountCallFunctionEnd", 0);
    service_call_end(&account);
}

void CAccountSetSyncParam(const char *key, const char *value)
{
    record_texts("CAccountSetSyncParam", 2, key, value);
    service_set_sync_param(&account, key, value);
}

char *CAccountGetSyncParam(const char *key)
{
    record_texts("CAccountGetSyncParam", 1, key);
    return service_get_sync_param(&account, key);
}

void CAccountCleanSyncParam(void)
{
    record_texts("CAccountCleanSyncParam", 0);
    service_clean_sync_params(&account);
}

VeltDictionary *CAccountGetAllSyncParam(void)
{
    record_texts("CAccountGetAllSyncParam", 0);
    return service_all_sync_params(&account);
}

void account_reset(void)
{
    sign_out();
    service_reset(&account);
    pthread_mutex_lock(&account.lock);
    sessions = 0;
    pthread_mutex_unlock(&account.lock);
}
