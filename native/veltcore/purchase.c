/*
 * The purchase service: a product list from "purchase.products" ("id=price;id=price"), offered to
 * the game as JSON under the other-info key "Products". StartPurchase buys the product under
 * "ProductId" and reports from a library thread after "purchase.delayMilliseconds": success,
 * cancel, failure, or a pending order (other info "OrderState" is "pending") that succeeds after
 * "purchase.pendingMilliseconds" more.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "dictionary.h"
#include "last_error.h"
#include "library_threads.h"
#include "services.h"

typedef struct Order {
    char serial[32];
    char *productId;
    int known;
} Order;

static const char *const purchase_functions[] = {"consume", NULL};
static ServiceState purchase = SERVICE_STATE("purchase", purchase_functions);
static CPurchaseFinishedFunction finish_callback;
static CPurchaseCancelFunction cancel_callback;
static int orders;

/* Whether the configured list holds the product. */
static int is_product(const char *productId)
{
    char *products = service_setting_text("purchase.products");
    int found = 0;
    size_t length = strlen(productId);
    for (char *entry = products; entry != NULL && *entry != '\0' && !found;) {
        char *end = strchr(entry, ';');
        size_t entryLength = end != NULL ? (size_t)(end - entry) : strlen(entry);
        found = entryLength > length && strncmp(entry, productId, length) == 0 && entry[length] == '=';
        entry = end != NULL ? end + 1 : NULL;
    }
    free(products);
    return found;
}

/* Copies text as the inside of a JSON string: quotes, backslashes and control bytes escaped. */
static size_t append_json_text(char *out, const char *text)
{
    size_t length = 0;
    for (const unsigned char *c = (const unsigned char *)text; *c != '\0'; c++) {
        if (*c == '"' || *c == '\\') {
            out[length++] = '\\';
            out[length++] = (char)*c;
        } else if (*c < 0x20) {
            length += (size_t)sprintf(out + length, "\\u%04x", *c);
        } else {
            out[length++] = (char)*c;
        }
    }
    return length;
}

/* [{"id":"coins_100","price":"0.99"}, ...]; ids and prices are the configured texts. */
static char *products_json(void)
{
    char *products = service_setting_text("purchase.products");
    if (products == NULL)
        return NULL;
    /* Each byte grows to at most six when escaped, and each entry adds its braces and names. */
    size_t capacity = strlen(products) * 6 + (strlen(products) + 1) * 24 + 3;
    char *json = malloc(capacity);
    if (json == NULL) {
        free(products);
        return NULL;
    }
    size_t length = 0;
    json[length++] = '[';
    char *position = NULL;
    for (char *entry = strtok_r(products, ";", &position); entry != NULL; entry = strtok_r(NULL, ";", &position)) {
        char *equals = strchr(entry, '=');
        if (equals == NULL)
            continue;
        *equals = '\0';
        length += (size_t)sprintf(json + length, "%s{\"id\":\"", length > 1 ? "," : "");
        length += append_json_text(json + length, entry);
        length += (size_t)sprintf(json + length, "\",\"price\":\"");
        length += append_json_text(json + length, equals + 1);
        length += (size_t)sprintf(json + length, "\"}");
    }
    json[length++] = ']';
    json[length] = '\0';
    free(products);
    return json;
}

static void current_callbacks(CPurchaseFinishedFunction *finish, CPurchaseCancelFunction *cancel)
{
    pthread_mutex_lock(&purchase.lock);
    *finish = finish_callback;
    *cancel = cancel_callback;
    pthread_mutex_unlock(&purchase.lock);
}

static void report_finished(int code, const char *text)
{
    CPurchaseFinishedFunction finish;
    CPurchaseCancelFunction cancel;
    current_callbacks(&finish, &cancel);
    if (finish != NULL)
        finish(code, text);
}

static void deliver(void *state)
{
    Order *order = state;
    library_sleep_milliseconds(service_setting_int("purchase.delayMilliseconds"));
    if (!order->known) {
        char text[256];
        snprintf(text, sizeof text, "no product \"%s\" in the store", order->productId != NULL ? order->productId : "");
        service_set_other_info(&purchase, "OrderState", "failed");
        record_event("purchase %s failed: %s", order->serial, text);
        report_finished(3, text);
    } else if (service_setting_is("purchase.outcome", "cancel")) {
        service_set_other_info(&purchase, "OrderState", "cancelled");
        record_event("purchase %s of %s cancelled", order->serial, order->productId);
        CPurchaseFinishedFunction finish;
        CPurchaseCancelFunction cancel;
        current_callbacks(&finish, &cancel);
        if (cancel != NULL)
            cancel();
    } else if (service_setting_is("purchase.outcome", "failure")) {
        char *text = service_setting_text("purchase.failureText");
        service_set_other_info(&purchase, "OrderState", "failed");
        record_event("purchase %s of %s failed: %s", order->serial, order->productId, text != NULL ? text : "");
        report_finished(service_setting_int("purchase.failureCode"), text);
        free(text);
    } else {
        if (service_setting_is("purchase.outcome", "pending")) {
            service_set_other_info(&purchase, "OrderState", "pending");
            record_event("purchase %s of %s pending", order->serial, order->productId);
            library_sleep_milliseconds(service_setting_int("purchase.pendingMilliseconds"));
        }
        service_set_other_info(&purchase, "OrderState", "purchased");
        record_event("purchase %s of %s completed", order->serial, order->productId);
        report_finished(0, "");
    }
    free(order->productId);
    free(order);
}

void CPurchaseInit(void)
{
    record_texts("CPurchaseInit", 0);
    service_set_flag(&purchase, &purchase.initialised, 1);
}

void CPurchaseSetCallback(CPurchaseFinishedFunction purchaseFinish, CPurchaseCancelFunction purchaseCancel)
{
    record_texts("CPurchaseSetCallback", 0);
    pthread_mutex_lock(&purchase.lock);
    finish_callback = purchaseFinish;
    cancel_callback = purchaseCancel;
    pthread_mutex_unlock(&purchase.lock);
}

void CPurchasePrepare(void)
{
    record_texts("CPurchasePrepare", 0);
    service_prepare(&purchase, "CPurchasePrepare");
}

void CPurchaseClean(void)
{
    record_texts("CPurchaseClean", 0);
    service_set_flag(&purchase, &purchase.prepared, 0);
}

int32_t CPurchaseIsDefault(void)
{
    record_texts("CPurchaseIsDefault", 0);
    return service_setting_int("purchase.isDefault");
}

/* The order gets its serial (other info "OrderSerial") at once; its outcome comes from a library thread. */
void CPurchaseStartPurchase(void)
{
    record_texts("CPurchaseStartPurchase", 0);
    if (!service_ready(&purchase, "CPurchaseStartPurchase"))
        return;
    Order *order = calloc(1, sizeof(Order));
    if (order == NULL) {
        last_error_set("out of memory starting a purchase");
        return;
    }
    order->productId = service_get_other_info(&purchase, "ProductId");
    order->known = order->productId != NULL && is_product(order->productId);
    pthread_mutex_lock(&purchase.lock);
    snprintf(order->serial, sizeof order->serial, "order-%d", ++orders);
    pthread_mutex_unlock(&purchase.lock);
    service_set_other_info(&purchase, "OrderSerial", order->serial);
    service_set_other_info(&purchase, "OrderState", "started");
    if (!library_thread_start(deliver, order)) {
        free(order->productId);
        free(order);
        last_error_set("no thread could be started for a purchase");
    }
}

void CPurchaseSetPrice(float price)
{
    RecordLine line;
    record_begin(&line, "CPurchaseSetPrice");
    record_double(&line, price);
    record_end(&line);
}

void CPurchaseSetDefaultPurchaseSDKByClassName(const char *className)
{
    record_texts("CPurchaseSetDefaultPurchaseSDKByClassName", 1, className);
}

void CPurchasePriceToLocal(const char *params)
{
    record_texts("CPurchasePriceToLocal", 1, params);
}

/* "Products" is the product list as JSON; other keys read back what was set. */
char *CPurchaseGetOtherInfo(const char *key)
{
    record_texts("CPurchaseGetOtherInfo", 1, key);
    if (key != NULL && strcmp(key, "Products") == 0)
        return products_json();
    return service_get_other_info(&purchase, key);
}

void CPurchaseSetOtherInfo(const char *key, const char *value)
{
    record_texts("CPurchaseSetOtherInfo", 2, key, value);
    service_set_other_info(&purchase, key, value);
}

void CPurchaseCallFuntionBegin(void)
{
    record_texts("CPurchaseCallFuntionBegin", 0);
    service_call_begin(&purchase);
}

void CPurchaseAddFunctionParam(const char *key, const char *value)
{
    record_texts("CPurchaseAddFunctionParam", 2, key, value);
    service_add_function_param(&purchase, key, value);
}

/* "consume": the order named by the parameter "OrderSerial" is used up, and recorded so. */
void CPurchaseCallFunction(const char *name)
{
    record_texts("CPurchaseCallFunction", 1, name);
    VeltDictionary *params;
    if (!service_call_function(&purchase, name, &params))
        return;
    const char *serial = dictionary_get(params, "OrderSerial");
    if (serial == NULL)
        last_error_set("function \"consume\" of the purchase service needs the parameter OrderSerial");
    else
        record_event("order %s consumed", serial);
    dictionary_free(params);
}

void CPurchaseCallFunctionEnd(void)
{
    record_texts("CPurchaseCallFunctionEnd", 0);
    service_call_end(&purchase);
}

void CPurchaseSetSyncParam(const char *key, const char *value)
{
    record_texts("CPurchaseSetSyncParam", 2, key, value);
    service_set_sync_param(&purchase, key, value);
}

char *CPurchaseGetSyncParam(const char *key)
{
    record_texts("CPurchaseGetSyncParam", 1, key);
    return service_get_sync_param(&purchase, key);
}

void CPurchaseCleanSyncParam(void)
{
    record_texts("CPurchaseCleanSyncParam", 0);
    service_clean_sync_params(&purchase);
}

void purchase_reset(void)
{
    service_reset(&purchase);
    pthread_mutex_lock(&purchase.lock);
    orders = 0;
    pthread_mutex_unlock(&purchase.lock);
}
