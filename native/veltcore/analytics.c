/*
 * The analytics service: every commit is an event appended to the log (standard error, and the
 * call record). Commits without arguments carry the other info the game set, as a handset's SDK
 * would send the role, zone and order values with them.
 */
#include <stdio.h>
#include <string.h>

#include "dictionary.h"
#include "services.h"

static const char *const analytics_functions[] = {NULL};
static ServiceState analytics = SERVICE_STATE("analytics", analytics_functions);

static void log_event(const char *event, const VeltDictionary *values)
{
    char pairs[768];
    dictionary_format(values, pairs, sizeof pairs);
    record_event("analytics %s {%s}", event, pairs);
}

static void log_with_other_info(const char *event)
{
    pthread_mutex_lock(&analytics.lock);
    char pairs[768];
    dictionary_format(analytics.otherInfo, pairs, sizeof pairs);
    pthread_mutex_unlock(&analytics.lock);
    record_event("analytics %s {%s}", event, pairs);
}

char *CGameAnalyticsGetOtherInfo(const char *key)
{
    record_texts("CGameAnalyticsGetOtherInfo", 1, key);
    return service_get_other_info(&analytics, key);
}

void CGameAnalyticsSetOtherInfo(const char *key, const char *value)
{
    record_texts("CGameAnalyticsSetOtherInfo", 2, key, value);
    service_set_other_info(&analytics, key, value);
}

void CGameAnalyticsCommitRoleInfo(void)
{
    record_texts("CGameAnalyticsCommitRoleInfo", 0);
    log_with_other_info("role info");
}

void CGameAnalyticsCommitPurchaseRequest(void)
{
    record_texts("CGameAnalyticsCommitPurchaseRequest", 0);
    log_with_other_info("purchase request");
}

void CGameAnalyticsCommitPurchaseSuccess(void)
{
    record_texts("CGameAnalyticsCommitPurchaseSuccess", 0);
    log_with_other_info("purchase success");
}

void CGameAnalyticsCommitCoinUse(const char *item, int32_t itemNumber, double priceInVirtualCurrency)
{
    RecordLine line;
    record_begin(&line, "CGameAnalyticsCommitCoinUse");
    record_text(&line, item);
    record_int(&line, itemNumber);
    record_double(&line, priceInVirtualCurrency);
    record_end(&line);
}

void CGameAnalyticsCommitItemUse(const char *item, int32_t itemNumber)
{
    RecordLine line;
    record_begin(&line, "CGameAnalyticsCommitItemUse");
    record_text(&line, item);
    record_int(&line, itemNumber);
    record_end(&line);
}

void CGameAnalyticsRoleLevelUpgrade(int32_t level)
{
    RecordLine line;
    record_begin(&line, "CGameAnalyticsRoleLevelUpgrade");
    record_int(&line, level);
    record_end(&line);
}

void CGameAnalyticsRoleNameUpdate(const char *name)
{
    record_texts("CGameAnalyticsRoleNameUpdate", 1, name);
}

/* The event's values are read now: the dictionary is the caller's only for the call. */
void CGameAnalyticsCommitCustomEvent(const char *eventId, VeltDictionary *eventData)
{
    record_texts("CGameAnalyticsCommitCustomEvent", 1, eventId);
    char event[160];
    snprintf(event, sizeof event, "custom %s", eventId != NULL ? eventId : "(no id)");
    log_event(event, eventData);
}

void CGameAnalyticsCommitMissionBegin(const char *missionId)
{
    record_texts("CGameAnalyticsCommitMissionBegin", 1, missionId);
}

void CGameAnalyticsCommitMissionEnd(const char *missionId)
{
    record_texts("CGameAnalyticsCommitMissionEnd", 1, missionId);
}

void CGameAnalyticsCommitMissionFailed(const char *missionId, const char *failedCause)
{
    record_texts("CGameAnalyticsCommitMissionFailed", 2, missionId, failedCause);
}

void CGameAnalyticsCommitReward(double virtualCurrencyAmount, const char *reason)
{
    RecordLine line;
    record_begin(&line, "CGameAnalyticsCommitReward");
    record_double(&line, virtualCurrencyAmount);
    record_text(&line, reason);
    record_end(&line);
}
